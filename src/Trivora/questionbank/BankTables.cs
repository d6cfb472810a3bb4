using Trivora.Platform;

namespace Trivora.QuestionBank;

/// <summary>Reading a bank table with each record's line, so a faulty row can be reported where it stands.</summary>
public static class BankTables
{
    /// <summary>The table from the downloaded copy or the shipped asset; throws <see cref="MissingTableException"/>.</summary>
    public static CsvDocument ReadDocument(string file, IFileStore files, IAssets assets) =>
        CSVReader.ParseDocument(CSVReader.Load(file, files, assets));

    /// <summary>The table shipped with the game, whatever the data folder holds; throws <see cref="MissingTableException"/>.</summary>
    public static CsvDocument ReadShippedDocument(string file, IAssets assets) =>
        CSVReader.ParseDocument(CSVReader.LoadShipped(file, assets));

    /// <summary>How many rows the reader makes of the document (records that are not skipped).</summary>
    public static int RowCount(this CsvDocument document)
    {
        var count = 0;
        foreach (var record in document.Records)
            if (record.Row is not null) count++;
        return count;
    }
}

/// <summary>The text form of numbers as the developer log writes them.</summary>
public static class CellText
{
    public static string Float(float value) => TextForm.FormatFloat(value);
}
