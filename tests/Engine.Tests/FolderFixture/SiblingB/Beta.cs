/*
 * Closes a two-way reference between sibling namespaces without any using directive.
 */
namespace Engine.Tests.FolderFixture.SiblingB;

internal static class Beta
{
    public static int Value => 2;

    public static int Other() => SiblingA.Alpha.Value;
}
