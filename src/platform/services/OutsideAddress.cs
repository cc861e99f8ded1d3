namespace Platform.Services;

/// <summary>
/// The rule for every address the game talks to on its own (remote settings, web time, the
/// analytics collector): https anywhere, plain http only to this machine, no user name or password
/// in the address. It is applied to the configured address and again to every redirect.
/// </summary>
public static class OutsideAddress
{
    public static bool IsAllowed(Uri? uri, out string reason)
    {
        reason = "";
        if (uri is null || !uri.IsAbsoluteUri) { reason = "the address is not absolute"; return false; }
        if (!string.IsNullOrEmpty(uri.UserInfo)) { reason = "the address carries a user name or password"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "the address has no host"; return false; }
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) return true;
        reason = uri.Scheme == Uri.UriSchemeHttp
            ? "plain http is only used for this machine; other hosts need https"
            : $"{uri.Scheme} addresses are not used";
        return false;
    }

    public static bool TryParse(string? text, out Uri uri, out string reason)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(text)) { reason = "the address is empty"; return false; }
        foreach (var ch in text)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch) || ch is '\u202E' or '\u202D' or '\u200E' or '\u200F')
            {
                reason = "the address holds whitespace, control or direction characters";
                return false;
            }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed)) { reason = "the address is not absolute"; return false; }
        if (!IsAllowed(parsed, out reason)) return false;
        uri = parsed;
        return true;
    }
}
