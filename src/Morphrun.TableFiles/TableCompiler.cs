using System.Text;

namespace Morphrun.Tables;

/// <summary>A table's CSV source compiled into the table file the game reads, written whole or not at all.</summary>
public static class TableCompiler
{
    /// <summary>Reads <paramref name="sourcePath"/>, compiles it and replaces <paramref name="outputPath"/> with the result.</summary>
    public static void Compile(string sourcePath, string outputPath) =>
        WriteWhole(outputPath, CompileText(ReadText(sourcePath), sourcePath));

    /// <summary>The table file for a source text; <paramref name="fileName"/> names it in errors.</summary>
    public static byte[] CompileText(string text, string fileName)
    {
        var table = TableSource.Parse(text, fileName);
        return NrbfTableWriter.Write(table.Schema, table.Rows);
    }

    /// <summary>Writes beside the target and renames over it, so a failed write never leaves half a file behind.</summary>
    public static void WriteWhole(string outputPath, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string full = Path.GetFullPath(outputPath);
        string temp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { /* the first failure is the one to report */ }
            throw new IOException($"{outputPath}: cannot write the file: {e.Message}", e);
        }
    }

    public static string ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path, new UTF8Encoding(false, throwOnInvalidBytes: true));
        }
        catch (DecoderFallbackException e)
        {
            throw new IOException($"{path}: the source is not valid UTF-8 text: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{path}: cannot read the table source: {e.Message}", e);
        }
    }
}
