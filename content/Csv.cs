using System.Text;

namespace Pictavo.Content;

/// <summary>A record of a source table with the line it starts on (1-based), for messages.</summary>
internal sealed record CsvRecord(int line, string[] fields);

/// <summary>
/// Reads the source tables: comma-separated, fields optionally in double quotes (a doubled quote
/// inside stands for one), records ending at LF, CR LF or CR outside quotes, UTF-8 with or
/// without a byte order mark. Blank lines are skipped.
/// </summary>
internal static class Csv
{
    public static List<CsvRecord> Parse(string text, string file)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var records = new List<CsvRecord>();
        var fields = new List<string>();
        var field = new StringBuilder();
        int line = 1, recordLine = 1, i = 0;
        bool quoted = false, fieldWasQuoted = false;
        void EndField()
        {
            fields.Add(field.ToString());
            field.Clear();
            fieldWasQuoted = false;
        }
        void EndRecord()
        {
            EndField();
            if (!(fields.Count == 1 && fields[0].Length == 0)) records.Add(new CsvRecord(recordLine, fields.ToArray()));
            fields.Clear();
        }
        while (i < text.Length)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i += 2; continue; }
                    quoted = false;
                    i++;
                    continue;
                }
                if (c == '\n' || (c == '\r' && !(i + 1 < text.Length && text[i + 1] == '\n'))) line++;
                field.Append(c);
                i++;
                continue;
            }
            switch (c)
            {
                case '"':
                    if (field.Length > 0 || fieldWasQuoted) throw new ContentBuildException($"{file}, line {line}: a quote inside an unquoted field");
                    quoted = fieldWasQuoted = true;
                    i++;
                    break;
                case ',':
                    EndField();
                    i++;
                    break;
                case '\r':
                case '\n':
                    EndRecord();
                    i += c == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                    line++;
                    recordLine = line;
                    break;
                default:
                    if (fieldWasQuoted) throw new ContentBuildException($"{file}, line {line}: text after a closing quote");
                    field.Append(c);
                    i++;
                    break;
            }
        }
        if (quoted) throw new ContentBuildException($"{file}, line {recordLine}: a quoted field is not closed");
        EndRecord();
        return records;
    }
}
