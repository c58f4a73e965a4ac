namespace Velmora.Engine.Tests.Core;

public sealed class LogTests
{
    [Theory]
    [InlineData("plain text, C:\\saves\\prefs.db", "plain text, C:\\saves\\prefs.db")] // nothing to escape, backslashes kept
    [InlineData("a\nb\r\tc", @"a\nb\r\tc")] // a new line would start a forged log line
    [InlineData("\u001b[31mred\u001b[0m", @"\u001b[31mred\u001b[0m")] // terminal colour and cursor sequences
    [InlineData("\u009b2J\u007f\0", @"\u009b2J\u007f\u0000")] // C1 CSI, DEL and NUL
    [InlineData("x\u2028y\u202eevil", @"x\u2028y\u202eevil")] // line separator and a right-to-left override
    [InlineData("Çà ünïcode ✓", "Çà ünïcode ✓")] // ordinary text outside ASCII stays
    public void ControlCharactersAreWrittenAsEscapes(string message, string logged) => Assert.Equal(logged, Log.Escape(message));

    [Fact]
    public void ALineGoesAtTheEndOfTheFileEvenWhenAnotherWriterAppendedMeanwhile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "velmora-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "velmora.log");
        try
        {
            File.WriteAllText(path, "old line\n");
            using (var mine = Log.LogFile.Open(path))
            {
                mine.WriteLine("mine 1");
                // Another process appends between two of ours.
                File.AppendAllText(path, "theirs 1\ntheirs 2\n");
                mine.WriteLine("mine 2");
            }
            Assert.Equal(["old line", "mine 1", "theirs 1", "theirs 2", "mine 2"], File.ReadAllLines(path));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
