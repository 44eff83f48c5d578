/*
 * Expands placeholders in one left-to-right pass that builds the result in a local StringBuilder,
 * so no state is shared between calls. At each position Format tries a doubled brace, then a
 * placeholder through TryParsePlaceholder, then copies the character. Render turns a matched
 * argument into text, which is appended without being scanned again, so braces inside an argument
 * stay literal.
 */
using System.Globalization;
using System.Text;

namespace Marrowsteel.Engine.Localization;

/// <summary>
/// Fills "{0}", "{1:F2}" placeholders of a localized text. Unlike string.Format it never throws:
/// translators write these texts, so a placeholder without an argument stays as written.
/// "{{" and "}}" stand for literal braces. Numbers use the invariant culture.
/// </summary>
public static class TextFormat
{
    public static string Format(string text, params object?[]? args)
    {
        if (text.IndexOf('{') < 0 && text.IndexOf('}') < 0)
            return text;
        args ??= [];
        var sb = new StringBuilder(text.Length + 16);
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            // Doubled braces must be tested before placeholders: "{{0}}" then yields "{0}" instead
            // of the first argument.
            if (c == '{' && i + 1 < text.Length && text[i + 1] == '{')
            {
                sb.Append('{');
                i += 2;
                continue;
            }
            if (c == '}' && i + 1 < text.Length && text[i + 1] == '}')
            {
                sb.Append('}');
                i += 2;
                continue;
            }
            if (c == '{' && TryParsePlaceholder(text, i, out var index, out var format, out var end))
            {
                if (index < args.Length)
                    sb.Append(Render(args[index], format));
                else
                    sb.Append(text, i, end - i + 1);
                i = end + 1;
                continue;
            }
            // A brace that starts nothing valid is copied alone and scanning resumes right after
            // it, so "{a {0}" still fills its "{0}".
            sb.Append(c);
            i++;
        }
        return sb.ToString();
    }

    private static bool TryParsePlaceholder(string text, int open, out int index, out string? format, out int end)
    {
        index = 0;
        format = null;
        // The first closing brace ends the placeholder, so a format cannot contain one.
        end = text.IndexOf('}', open + 1);
        if (end < 0)
            return false;
        var body = text.AsSpan(open + 1, end - open - 1);
        var colon = body.IndexOf(':');
        var number = (colon >= 0 ? body[..colon] : body).Trim();
        // At most three digits keeps the index within 0 to 999, so the parse below cannot
        // overflow.
        if (number.Length == 0 || number.Length > 3)
            return false;
        // Only ASCII digits pass, so a sign or an alignment such as "{0,5}" leaves the placeholder
        // as written.
        foreach (var ch in number)
        {
            if (ch < '0' || ch > '9')
                return false;
        }
        index = int.Parse(number, NumberStyles.None, CultureInfo.InvariantCulture);
        if (colon >= 0)
            format = body[(colon + 1)..].ToString();
        return true;
    }

    private static string Render(object? arg, string? format)
    {
        if (arg == null)
            return string.Empty;
        if (arg is IFormattable formattable)
        {
            try
            {
                return formattable.ToString(format, CultureInfo.InvariantCulture);
            }
            catch (FormatException)
            {
                // A format the value rejects falls back to its default format.
                return formattable.ToString(null, CultureInfo.InvariantCulture);
            }
        }
        return arg.ToString() ?? string.Empty;
    }
}
