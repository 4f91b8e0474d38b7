/*
 * Uses Beta by its global:: name, half of a deliberate folder cycle.
 */
namespace Engine.Tests.FolderFixture.GlobalA;

internal static class Alpha
{
    public static int Value => 1;

    public static int Other() => global::Engine.Tests.FolderFixture.GlobalB.Beta.Value;
}
