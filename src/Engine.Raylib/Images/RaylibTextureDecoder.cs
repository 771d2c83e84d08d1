using Raylib_cs;

namespace Engine;

/// <summary>Decodes downloaded pictures into GPU textures; the texture is the <see cref="Texture.Handle"/>.</summary>
public sealed class RaylibTextureDecoder : ITextureDecoder
{
    public unsafe Texture? Decode(byte[] bytes, string name)
    {
        // The file's own header says what it is; Raylib wants that as an extension.
        if (!Texture.TryReadSize(bytes, out _, out _)) return null;
        string kind = bytes.Length > 1 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : ".png";
        var image = Raylib.LoadImageFromMemory(kind, bytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            Log.Warning($"Picture '{name}' could not be decoded.");
            return null;
        }
        try
        {
            var texture = Raylib.LoadTextureFromImage(image);
            return new Texture(name, bytes, image.Width, image.Height, texture);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
