using System.Runtime.CompilerServices;

// The tests check the road grid against its brute-force answer.
[assembly: InternalsVisibleTo("Haulwell.Game.Tests")]
