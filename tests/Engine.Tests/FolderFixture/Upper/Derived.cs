/*
 * Extends a base class across folders, adding one to its value.
 */
using Engine.Tests.FolderFixture.Lower;

namespace Engine.Tests.FolderFixture.Upper;

internal sealed class Derived : Base
{
    public override int Value => base.Value + 1;
}
