using System.Text;
using Engine.Serialization;
using Kesto;

namespace Fuzz;

/// <summary>A look package's record (<c>look.json</c> or <c>backdrop.json</c>) as the catalog reads it: parsed, then
/// judged by the rules of its fields and its own check. Only <see cref="PlainJsonException"/> may escape the parse; the
/// check must answer, not throw.</summary>
public sealed class LookJsonTarget : IFuzzTarget
{
    public string Name => "look-json";

    public void Run(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        try
        {
            PlainJson.Deserialize<PancakeLook>(text)?.Problem();
        }
        catch (PlainJsonException)
        {
            // The documented failure of a record that is not JSON of this shape.
        }
        try
        {
            PlainJson.Deserialize<BackdropLook>(text)?.Problem();
        }
        catch (PlainJsonException)
        {
        }
    }
}
