namespace Karvesh.PromoService.Config;

/// <summary>The only picture file names the service will ever open: one plain component, known extension.</summary>
public static class PictureNames
{
    public const int MaxLength = 128;

    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength || name.StartsWith('.') || name.Contains(".."))
        {
            return false;
        }

        foreach (var c in name)
        {
            var plain = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_' or '.';
            if (!plain)
            {
                return false;
            }
        }

        return ContentTypeOf(name) is not null;
    }

    /// <summary>Content type by extension, or null when the service does not serve that kind of file.</summary>
    public static string? ContentTypeOf(string name)
    {
        var ext = Path.GetExtension(name).ToLowerInvariant();
        return ext switch
        {
            ".png" => "image/png",
            ".jpg" or ".jpeg" => "image/jpeg",
            _ => null,
        };
    }
}
