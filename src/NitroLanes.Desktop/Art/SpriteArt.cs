using System.Runtime.InteropServices;
using Raylib_cs;

namespace NitroLanes.Desktop.Art;

/// <summary>Turns the painted canvases into raylib CPU images. Needs no window.</summary>
public static class SpriteArt
{
    /// <summary>Every sprite by name, RGBA8. The caller owns the images (UnloadImage each).</summary>
    public static Dictionary<string, Image> DrawAll()
    {
        var images = new Dictionary<string, Image>();
        foreach (var (name, canvas) in SpritePainter.PaintAll())
            images[name] = ToImage(canvas.Width, canvas.Height, canvas.ToRgba8());
        return images;
    }

    /// <summary>Builds a raylib-owned RGBA8 image from straight-alpha bytes.</summary>
    public static unsafe Image ToImage(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel count does not match the size.", nameof(rgba));
        var image = Raylib.GenImageColor(width, height, Color.Blank);
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Marshal.Copy(rgba, 0, (nint)image.Data, rgba.Length);
        return image;
    }

    /// <summary>Reads an image back as RGBA8 bytes, converting a copy if needed.</summary>
    public static unsafe byte[] ToBytes(Image image)
    {
        bool converted = image.Format != PixelFormat.UncompressedR8G8B8A8;
        var img = converted ? Raylib.ImageCopy(image) : image;
        if (converted) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[img.Width * img.Height * 4];
        Marshal.Copy((nint)img.Data, bytes, 0, bytes.Length);
        if (converted) Raylib.UnloadImage(img);
        return bytes;
    }
}
