namespace Plinkaboo.Engine.Tests;

/// <summary>Tests that start and stop SDL itself: one at a time, since SDL is one per process.</summary>
public static class SdlTests
{
    public const string Collection = "SDL";
}
