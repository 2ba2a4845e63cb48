namespace Tidefolk.Engine;

/// <summary>Tape files on disk: written whole or not at all, readable by the player only.</summary>
public static class TapeFiles
{
    /// <summary>Writes <paramref name="tape"/> to <paramref name="path"/> through a private temporary file and a rename.</summary>
    public static bool TryWrite(string path, RunTape tape, out string why)
    {
        why = "";
        try
        {
            AtomicFile.Write(path, tape.Serialize());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            why = e.Message.TrimEnd('.');
            return false;
        }
    }
}
