using Engine.Rendering;

namespace Fuzz;

/// <summary>A downloaded texture through the engine's PNG check and decoder; only <see cref="FormatException"/> may escape.</summary>
public sealed class TextureTarget : IFuzzTarget
{
    public string Name => "texture";

    public void Run(byte[] input)
    {
        try
        {
            var texture = Texture2D.FromPng(input);
            if (texture.Width is <= 0 or > 8192 || texture.Height is <= 0 or > 8192)
                throw new InvalidOperationException($"A texture of {texture.Width}x{texture.Height} came out of the check.");
        }
        catch (FormatException)
        {
            // The documented failure of data that is not a PNG the game can use.
        }
    }
}
