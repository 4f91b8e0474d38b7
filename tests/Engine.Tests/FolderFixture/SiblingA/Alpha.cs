namespace Engine.Tests.FolderFixture.SiblingA;

internal static class Alpha
{
    public static int Value => 1;

    // The parent namespace is in scope, so its other child is reached by its short name, with no using.
    public static int Other() => SiblingB.Beta.Value;
}
