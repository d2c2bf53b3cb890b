using StbImageSharp;
using Pathblade.Runtime.Rendering;

namespace Pathblade.Runtime.Net;

/// <summary>Turns PNG, JPEG, BMP, TGA or GIF bytes into a picture the UI can show.</summary>
public static class PictureDecoder
{
    /// <summary>The picture, or null with the reason when the bytes are not a picture (or one too large to hold).</summary>
    public static Picture? Decode(byte[] bytes, out string why)
    {
        why = "";
        if (bytes.Length == 0)
        {
            why = "the reply was empty";
            return null;
        }
        try
        {
            using (var probe = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info == null)
                {
                    why = "the reply is not a picture";
                    return null;
                }
                var i = info.Value;
                if (i.Width <= 0 || i.Height <= 0 || i.Width > HttpNetwork.MaxPictureSide || i.Height > HttpNetwork.MaxPictureSide)
                {
                    why = $"the picture's size {i.Width}x{i.Height} is outside 1 to {HttpNetwork.MaxPictureSide} pixels a side";
                    return null;
                }
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image?.Data == null || image.Data.Length < image.Width * image.Height * 4)
            {
                why = "the picture could not be decoded";
                return null;
            }
            return new Picture(image.Width, image.Height, image.Data);
        }
        catch (Exception e)
        {
            // The decoder reports damaged data by throwing whatever it ran into.
            why = $"the picture could not be decoded ({e.Message})";
            return null;
        }
    }
}
