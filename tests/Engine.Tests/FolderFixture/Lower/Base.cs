/*
 * Stands as the bottom layer, which must use no other folder.
 */
namespace Engine.Tests.FolderFixture.Lower;

internal class Base
{
    public virtual int Value => 1;
}
