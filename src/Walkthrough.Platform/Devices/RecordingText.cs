/*
 * Splits recorded CSV text into fields and reads numbers from them, keeping no state between
 * calls. SensorLoggerCsv passes its header and rows through Split with a comma, then single fields
 * through TryNumber. Split sees one line at a time, so a quoted field cannot continue on the next
 * line.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Walkthrough.Platform.Devices;

/// <summary>Splitting and number reading for recorded CSV text.</summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "a recording is read whole when it is opened, before it plays")]
internal static class RecordingText
{
    /// <summary>The field separator a header uses: tab, then ';', then ','.</summary>
    public static char DetectSeparator(string header)
    {
        bool quoted = false;
        int semicolons = 0, commas = 0;
        foreach (char c in header)
        {
            // A doubled quote flips the state twice, so it leaves the state as it was.
            if (c == '"') quoted = !quoted;
            else if (!quoted && c == '\t') return '\t';
            else if (!quoted && c == ';') semicolons++;
            else if (!quoted && c == ',') commas++;
        }
        // One semicolon outside quotes outranks any number of commas: "a,b,c;d" gives ';'.
        return semicolons > 0 ? ';' : commas > 0 ? ',' : '\t';
    }

    /// <summary>The fields of one line, quotes removed, trimmed.</summary>
    public static List<string> Split(string line, char separator)
    {
        var fields = new List<string>();
        var current = new System.Text.StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '"')
            {
                // Inside quotes a doubled quote stands for one literal quote: "a ""b""" reads as a
                // "b".
                if (quoted && i + 1 < line.Length && line[i + 1] == '"')
                {
                    current.Append('"');
                    i++;
                }
                else
                {
                    quoted = !quoted;
                }
            }
            else if (c == separator && !quoted)
            {
                fields.Add(current.ToString().Trim());
                current.Clear();
            }
            else
            {
                current.Append(c);
            }
        }
        // No separator follows the last field, so it is added here; "a," gives two fields and an
        // empty line one.
        fields.Add(current.ToString().Trim());
        return fields;
    }

    /// <summary>Reads a number; "NaN" and empty fields are missing (NaN). Decimal commas are read when allowed.</summary>
    public static bool TryNumber(string field, bool decimalComma, out double value)
    {
        // Missing counts as success, so SensorLoggerCsv skips such a row instead of throwing.
        if (field.Length == 0 || field.Equals("nan", StringComparison.OrdinalIgnoreCase))
        {
            value = double.NaN;
            return true;
        }
        // "1,5" reads as 1.5, but "1.234,5" becomes "1.234.5" and fails, as does "1,5" without
        // decimalComma.
        string s = decimalComma ? field.Replace(',', '.') : field;
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }
}
