/*
 * Keeps a stack of steps from the root type down to the current value. Each push needs one Pop
 * once that value is done; steps still present when an error is reported name the value at fault.
 */
using System.Text;

namespace Engine.Serialization;

/// <summary>The position of the value being written or read, kept cheaply and formatted only for error messages.</summary>
internal sealed class ValuePath
{
    private readonly string root;
    private readonly List<(string? Name, int Index, bool IsKey)> segments = new();

    public ValuePath(Type rootType)
    {
        root = rootType.Name;
    }

    public void PushField(string name) => segments.Add((name, -1, false));

    public void PushIndex(int index) => segments.Add((null, index, false));

    public void PushKey(string key) => segments.Add((key, -1, true));

    /// <summary>
    /// Throws when no step is left.
    /// </summary>
    public void Pop() => segments.RemoveAt(segments.Count - 1);

    public override string ToString()
    {
        var text = new StringBuilder(root);
        foreach (var (name, index, isKey) in segments)
        {
            // Tested first because keys carry a name too: field map then key a.b gives
            // Root.map["a.b"].
            if (isKey)
            {
                text.Append("[\"").Append(name).Append("\"]");
            }
            else if (name is not null)
            {
                text.Append('.').Append(name);
            }
            else
            {
                text.Append('[').Append(index).Append(']');
            }
        }

        return text.ToString();
    }
}
