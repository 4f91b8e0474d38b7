namespace Engine.Tests.FolderFixture.PartialA;

internal static partial class Hub
{
    // Stock is declared in the other folder's slice of this type: no name of that folder appears here.
    public static int Total() => Stock() + 1;
}
