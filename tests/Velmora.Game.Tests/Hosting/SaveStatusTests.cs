/*
 * Puts a prefs.db in a temporary folder into a chosen state, runs a headless GameHost on that
 * folder, and checks what the player and the report are told. SavedState.OpenFile writes ordinary
 * values first, then a raw SQLite connection raises the file's version or holds a write lock.
 * Results are read from the notice in the scene, the engine's store, the file itself and the
 * saved_state part of r.json. Tests that read the report do so after the host is disposed.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Velmora.Engine.Storage;
using Velmora.Game.frontend;
using Velmora.Game.Hosting;

namespace Velmora.Game.Tests.Hosting;

/// <summary>What the player and the run report are told when progress cannot be saved.</summary>
public class SaveStatusTests
{
    /// <summary>
    /// Each caller adds --frames through extra, which bounds the loops that wait for Finished. A
    /// rejected argument fails here, on the parser's own error text, instead of later in the host.
    /// </summary>
    static GameOptions Options(TempDir dir, params string[] extra)
    {
        var args = new List<string> { "--headless", "--data-dir", dir.Path, "--fixed-dt", "0.0166667", "--report", dir.File("r.json"), "--seed", "7" };
        args.AddRange(extra);
        var o = GameOptions.Parse(args, out var error)!;
        Assert.Null(error);
        return o;
    }

    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file. A pooled handle
    /// could outlive the using block and get in the way of the host or of deleting the folder.
    /// </summary>
    static SqliteConnection Raw(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    static void Execute(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Inactive objects are searched too, so null means either that no notice exists or that it
    /// shows no text.
    /// </summary>
    static string? Notice(GameHost host) => host.Engine.FindObjectOfType<SaveStatusNotice>(includeInactive: true)?.ShownText;

    [Fact]
    public void ASaveFromANewerVersionShowsItsCoinsAndTheNoticeInTheMenuAndInALevel()
    {
        using var dir = new TempDir();
        string prefs = dir.File("prefs.db");
        using (var store = SavedState.OpenFile(prefs)) store.SetInt("total_coins", 170);
        // user_version is an integer SQLite keeps in the file header for the application's use. At
        // 2 the game takes the file for one written by a newer version.
        using (var c = Raw(prefs)) Execute(c, "PRAGMA user_version = 2");
        // Taken after the version change, so the comparison at the end covers just what the host
        // did.
        byte[] before = File.ReadAllBytes(prefs);

        using (var host = new GameHost(Options(dir, "--frames", "600")))
        {
            Assert.True(host.Start());
            while (!host.Finished) host.Frame(1 / 60f);
            Assert.Equal("main_menu", host.Engine.Scenes.ActiveSceneName);
            Assert.Equal(170, host.Engine.Store.GetInt("total_coins"));
            Assert.StartsWith(SaveStatusNotice.ReadOnlyTitle, Notice(host));
            Assert.Contains("newer version", Notice(host));

            // The same notice over the level's HUD.
            Assert.True(host.Engine.LoadSceneNow("1"));
            // The frame budget is already used up here, yet Frame still steps the engine. 60
            // frames give the level one second to put up its notice.
            for (int i = 0; i < 60; i++) host.Frame(1 / 60f);
            Assert.StartsWith(SaveStatusNotice.ReadOnlyTitle, Notice(host));
        }

        // Byte equality is stricter than reading the coins back: even a rewritten header or a new
        // table would fail it.
        Assert.Equal(before, File.ReadAllBytes(prefs));
        using var report = JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
        var saved = report.RootElement.GetProperty("saved_state");
        Assert.Equal("ReadOnly", saved.GetProperty("status").GetString());
        Assert.False(saved.GetProperty("saved").GetBoolean());
    }

    [Theory]
    // language position, the title the notice starts with
    [InlineData(1, "Guardado desactivado: el progreso no se guarda")]
    [InlineData(7, "Сохранение выключено: прогресс не сохраняется")]
    public void TheNoticeSpeaksThePlayersLanguage(int language, string title)
    {
        using var dir = new TempDir();
        string prefs = dir.File("prefs.db");
        // The language must be stored before the version is raised, because after that the game
        // opens the file read-only.
        using (var store = SavedState.OpenFile(prefs)) store.SetInt("language_selected", language);
        using (var c = Raw(prefs)) Execute(c, "PRAGMA user_version = 2");
        using var host = new GameHost(Options(dir, "--frames", "600"));
        Assert.True(host.Start());
        while (!host.Finished) host.Frame(1 / 60f);
        // Only the start is compared, because the reason follows the title in the same text.
        Assert.StartsWith(title, Notice(host));
    }

    [Fact]
    public void AWinWhileAnotherProgramHoldsTheFileIsReportedUnsavedAndTheNoticeSaysSo()
    {
        using var dir = new TempDir();
        string prefs = dir.File("prefs.db");
        using (var store = SavedState.OpenFile(prefs)) store.SetInt("total_coins", 170);

        // A non-deferred transaction takes SQLite's write lock at once, without waiting for a
        // first write. The usings unwind in reverse, so the lock outlasts the host.
        using (var other = Raw(prefs))
        using (other.BeginTransaction(deferred: false))
        using (var host = new GameHost(Options(dir, "--frames", "200")))
        {
            Assert.True(host.Start());
            // 100 of the 200 frames pass before the win, leaving the other 100 for the save to
            // fail and the notice to appear.
            for (int i = 0; i < 100; i++) host.Frame(1 / 60f);
            host.Engine.Store.SetInt("total_coins", 330);
            while (!host.Finished) host.Frame(1 / 60f);
            Assert.Equal(SaveStatusNotice.FailingTitle + " " + SaveStatusNotice.ReasonText(SavedStateProblem.InUse), Notice(host));
            // The report is written while the lock is still held.
            host.Dispose();
        }

        using var report = JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
        var saved = report.RootElement.GetProperty("saved_state");
        Assert.Equal("SaveFailing", saved.GetProperty("status").GetString());
        Assert.False(saved.GetProperty("saved").GetBoolean());
        Assert.Contains("total_coins", saved.GetProperty("unsaved_keys").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void TheNoticeGoesOnceTheOtherProgramLetsGoAndTheWinIsSaved()
    {
        using var dir = new TempDir();
        string prefs = dir.File("prefs.db");
        using (var store = SavedState.OpenFile(prefs)) store.SetInt("total_coins", 170);
        // The test steps at most 30 + 30 + 600 = 660 frames, well under 2000, so the host cannot
        // finish before the save gets through.
        using var host = new GameHost(Options(dir, "--frames", "2000"));
        Assert.True(host.Start());
        using (var other = Raw(prefs))
        using (other.BeginTransaction(deferred: false))
        {
            for (int i = 0; i < 30; i++) host.Frame(1 / 60f);
            host.Engine.Store.SetInt("total_coins", 330);
            for (int i = 0; i < 30; i++) host.Frame(1 / 60f);
            Assert.NotNull(Notice(host));
        }
        // The retries back off to a few seconds at most.
        for (int i = 0; i < 600 && Notice(host) != null; i++) host.Frame(1 / 60f);

        // The loop above ends on a cleared notice or after 600 frames, ten seconds; this tells the
        // two apart.
        Assert.Null(Notice(host));
        Assert.True(host.Engine.Store.AllSaved);
        // A separate connection reads the value, so the check does not rest on the store's own
        // AllSaved.
        using var check = Raw(prefs);
        using var read = check.CreateCommand();
        read.CommandText = "SELECT ivalue FROM prefs WHERE key = 'total_coins'";
        // SQLite integers come back as long, hence 330L.
        Assert.Equal(330L, read.ExecuteScalar());
    }

    [Fact]
    public void ASavingGameShowsNoNoticeAndReportsSaved()
    {
        using var dir = new TempDir();
        using (var host = new GameHost(Options(dir, "--frames", "120")))
        {
            Assert.Equal(0, host.RunHeadless());
            Assert.Null(Notice(host));
        }
        using var report = JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
        Assert.True(report.RootElement.GetProperty("saved_state").GetProperty("saved").GetBoolean());
    }

    [Fact]
    public void ASecondHostOnTheSameFolderIsRefusedBeforeItTouchesTheLog()
    {
        using var dir = new TempDir();
        using var first = new GameHost(Options(dir, "--frames", "10"));
        long logLength = new FileInfo(dir.File("velmora.log")).Length;

        var refused = Assert.Throws<DataFolderInUseException>(() => new GameHost(Options(dir, "--frames", "10")));

        Assert.Contains(dir.Path, refused.Message);
        // A new FileInfo is needed because an instance caches the length it first read.
        Assert.Equal(logLength, new FileInfo(dir.File("velmora.log")).Length);
    }
}
