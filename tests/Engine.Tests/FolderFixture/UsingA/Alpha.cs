/*
 * Imports the other folder's namespace, so Beta is reached unqualified.
 */
using Engine.Tests.FolderFixture.UsingB;

namespace Engine.Tests.FolderFixture.UsingA;

internal static class Alpha
{
    public static int Value => 1;

    public static int Other() => Beta.Value;
}
