namespace Haulwell.Game; internal static class Placeholder {}
