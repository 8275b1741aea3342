using System.Text;

namespace Moonshell.Shell.Net;

/// <summary>Writes form fields as <c>application/x-www-form-urlencoded</c> text: UTF-8, every key and value percent-encoded.</summary>
/// <remarks>
/// Encoding both sides keeps a "&amp;", "=" or "+" inside a value from starting a field of its own: the
/// receiver reads back exactly the fields that were given.
/// </remarks>
public static class FormEncoding
{
    /// <summary>Returns the form text of the fields in their order ("a=1&amp;b=x+y"); empty for no fields.</summary>
    public static string Encode(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in fields)
        {
            if (text.Length > 0)
                text.Append('&');
            Append(text, key);
            text.Append('=');
            Append(text, value);
        }
        return text.ToString();
    }

    /// <summary>Returns one key or value percent-encoded: letters, digits and "*-._" stay, a space becomes "+".</summary>
    public static string EncodeComponent(string text)
    {
        var sb = new StringBuilder(text.Length);
        Append(sb, text);
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, string text)
    {
        // A lone surrogate becomes U+FFFD, as the UTF-8 encoder writes it.
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '*' or '-' or '.' or '_')
                sb.Append(c);
            else if (c == ' ')
                sb.Append('+');
            else
                sb.Append('%').Append("0123456789ABCDEF"[b >> 4]).Append("0123456789ABCDEF"[b & 15]);
        }
    }
}
