/*
 * Uses Alpha by its global:: name, closing the deliberate folder cycle.
 */
namespace Engine.Tests.FolderFixture.GlobalB;

internal static class Beta
{
    public static int Value => 2;

    public static int Other() => global::Engine.Tests.FolderFixture.GlobalA.Alpha.Value;
}
