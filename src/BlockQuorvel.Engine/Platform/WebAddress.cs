namespace BlockQuorvel.Engine;

/// <summary>Checks addresses before they are handed to the system browser.</summary>
public static class WebAddress
{
    /// <summary>
    /// Whether <paramref name="address"/> is an absolute http or https address with a host and without
    /// spaces or control characters; returns it parsed.
    /// </summary>
    public static bool TryParse(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Length > 2048)
        {
            return false;
        }

        foreach (char c in address)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                return false;
            }
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? parsed))
        {
            return false;
        }

        if ((parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }
}
