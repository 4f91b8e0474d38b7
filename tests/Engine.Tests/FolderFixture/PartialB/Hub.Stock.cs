namespace Engine.Tests.FolderFixture.PartialA;

// A slice of a type whose home is the other folder: being part of it is a use of that folder.
internal static partial class Hub
{
    private static int Stock() => 2;
}
