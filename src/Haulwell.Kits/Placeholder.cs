namespace Haulwell.Kits; internal static class Placeholder {}
