/*
 * Completes a circular pair in which each namespace imports the other.
 */
using Engine.Tests.FolderFixture.UsingA;

namespace Engine.Tests.FolderFixture.UsingB;

internal static class Beta
{
    public static int Value => 2;

    public static int Other() => Alpha.Value;
}
