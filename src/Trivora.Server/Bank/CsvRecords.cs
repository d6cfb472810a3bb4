using System.Globalization;

namespace Trivora.Server.Bank;

/// <summary>Cuts the picture description table into records and fields like the game's reader, but
/// leaves the cells untyped: a figure's data such as "1,2" must stay text, not become a number.</summary>
internal static class CsvRecords
{
    /// <summary>The records of a text; a quoted span carries line ends, an unmatched quote ends its record.</summary>
    /// <param name="cutShort">Receives the index of every record cut short by an unmatched quote.</param>
    public static List<string> Records(string text, List<int>? cutShort = null)
    {
        var records = new List<string>();
        int pos = 0, length = text.Length;
        while (pos <= length)
        {
            if (pos > 0 && text[pos - 1] != '\n')
            {
                int lf = text.IndexOf('\n', pos);
                if (lf < 0)
                    break;
                pos = lf + 1;
            }
            int start = pos, i = pos;
            while (i < length)
            {
                char c = text[i];
                if (c == '"')
                {
                    int close = text.IndexOf('"', i + 1);
                    if (close < 0)
                    {
                        cutShort?.Add(records.Count);
                        break;
                    }
                    i = close + 1;
                }
                else if (c is '\r' or '\n')
                    break;
                else
                    i++;
            }
            records.Add(text[start..i]);
            pos = i == start ? start + 1 : i;
        }
        return records;
    }

    /// <summary>Cuts a record at every comma followed by an even number of quotes up to its end.</summary>
    public static List<string> Fields(string record)
    {
        int quotesAfter = 0;
        foreach (char c in record)
        {
            if (c == '"')
                quotesAfter++;
        }
        var fields = new List<string>();
        int start = 0;
        for (int i = 0; i < record.Length; i++)
        {
            char c = record[i];
            if (c == '"')
                quotesAfter--;
            else if (c == ',' && quotesAfter % 2 == 0)
            {
                fields.Add(record[start..i]);
                start = i + 1;
            }
        }
        fields.Add(record[start..]);
        return fields;
    }

    /// <summary>An integer cell as the game types it: white space, optional sign, digits.</summary>
    public static bool TryInt(string value, out int result) =>
        int.TryParse(value.AsSpan().Trim(" \t\r\n\v\f"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result);
}
