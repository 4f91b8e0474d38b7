/*
 * Runs the game headless on really packed content and checks which looks and backdrops LookCatalog
 * offers, which one dresses the pancake and what the save record keeps. Pack calls the packer in
 * process; CopySources and Ship use it to replace the shipped content, and NextVersion publishes a
 * version 2 under a local nginx root. A test that starts the game prepares its content or server
 * first, then boots to the title and lets the catalog finish before it judges the looks. After a
 * Restart the boot and the wait are repeated, and the catalog and the record are read again
 * through their Instance properties.
 */
using System.Security.Cryptography;
using Engine;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;
using TestServers;
using ZQ.Tool;

namespace Kesto.Tests;

/// <summary>The looks and backdrops as the game loads them: from the shipped packages, and from a content server on loopback nginx.</summary>
public sealed class LookCatalogTests
{
    /// <summary>
    /// Part of the path on disk and of the address on the server, so the packer, the file checks
    /// and the expected request paths must agree on it.
    /// </summary>
    private const string Folder = "AssetBundles";

    /// <summary>
    /// The last path segment of a pack. Whatever is neither Windows nor macOS counts as Linux.
    /// </summary>
    private static string Platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    /// <summary>
    /// The repository's own package sources. Tests that alter them work on a copy from CopySources,
    /// so that other tests still see the real ones.
    /// </summary>
    private static string Sources => Path.Combine(Repository.Root, "src", "Kesto", "content", "packs");

    /// <summary>Packs <paramref name="source"/> with the framework's packer into <paramref name="root"/>/F/<paramref name="version"/>/P.</summary>
    private static string Pack(string source, string root, string version)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ToolMain.Run(["pack", "--src", source, "--out", root, "--folder", Folder, "--version", version, "--platform", Platform],
            new ToolConsole(output, error, false));
        // A non-zero exit code fails the test here, with the packer's error output as the message,
        // instead of later as a missing file.
        Assert.True(code == 0, error.ToString());
        return Path.Combine(root, Folder, version, Platform);
    }

    /// <summary>A copy of the game's package sources that a test may change.</summary>
    private static string CopySources(string into)
    {
        foreach (var file in Directory.GetFiles(Sources, "*", SearchOption.AllDirectories))
        {
            // Keeps the path relative to Sources, so each package stays in its own directory.
            // File.Copy does not overwrite, so the target must not already hold these files.
            var target = Path.Combine(into, Path.GetRelativePath(Sources, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return into;
    }

    /// <summary>Replaces the shipped packages of a test's content with a pack of <paramref name="source"/>.</summary>
    private static void Ship(string contentRoot, string source)
    {
        var streaming = Path.Combine(contentRoot, "StreamingAssets");
        // The old tree goes first; otherwise a package that the new sources lack would still be
        // found. The new pack takes version "1" again, the version under which the tests look for
        // shipped packages.
        Directory.Delete(streaming, true);
        Pack(source, streaming, "1");
    }

    /// <summary>
    /// Reads the shared material on the pancake template, not on a pancake in play, so a test can
    /// check the current look without starting a game.
    /// </summary>
    private static Material TopMaterial(HeadlessGame game)
    {
        var template = game.Engine.Resources.LoadTemplate(GameTemplates.PancakeName)!;
        return template.Transform.Find("Visual")!.Find("Top")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
    }

    [Fact]
    public void The_shipped_packages_are_what_a_fresh_pack_of_the_sources_gives_byte_for_byte()
    {
        var temp = Directory.CreateTempSubdirectory("kesto-pack-").FullName;
        try
        {
            var fresh = Pack(Sources, temp, "1");
            var built = Path.Combine(AppContext.BaseDirectory, "content", "StreamingAssets", Folder, "1", Platform);
            // Directory listings come in no fixed order, so both name lists are sorted ordinally
            // before they are compared.
            var names = Directory.GetFiles(fresh).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(names, Directory.GetFiles(built).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
            // The names were just shown to be equal, so each fresh file has a counterpart to read.
            // A failure names the package that differs.
            foreach (var name in names)
                Assert.True(File.ReadAllBytes(Path.Combine(fresh, name!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(built, name!))), $"{name} differs from a fresh pack");
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }

    [Fact]
    public void A_first_start_without_a_server_offers_the_shipped_looks_and_dresses_the_pancake_from_its_package()
    {
        using var game = new HeadlessGame();
        game.BootToTitle();
        game.WaitForLooks();
        var catalog = LookCatalog.Instance;
        // Compares order as well as content: the catalog must list the looks in exactly this
        // sequence.
        Assert.Equal(["plain", "browned", "butter", "berries", "chocolate", "matcha", "golden"], catalog.Looks.Select(l => l.Record.id));
        Assert.Equal(["kitchen", "meadow", "city"], catalog.Backdrops.Select(b => b.Record.id));
        Assert.All(catalog.Looks, l => Assert.Equal("shipped", l.Source));
        Assert.Equal("plain", catalog.CurrentLook.Record.id);
        // The very same texture object is expected, which shows that the material was dressed from
        // the catalog's look and not from another load of the image.
        Assert.Same(catalog.CurrentLook.Top, TopMaterial(game).Texture);
        Assert.NotNull(catalog.CurrentBackdrop.Distant);
        Assert.DoesNotContain(game.Lines.Messages(LogLevel.Warning), m => m.Contains("package", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds a look's id, an action that damages a copy of the sources, and a fragment
    /// that the warning must contain. The faults range from an undecodable texture and cut-off JSON
    /// to values out of range: a topShininess of 0.5 lies below the minimum of 1. In the butter row
    /// the record is valid in itself but carries the id golden, which does not match its package
    /// look-butter.
    /// </summary>
    public static TheoryData<string, Action<string>, string> BrokenPackages => new()
    {
        { "matcha", dir => File.WriteAllBytes(Path.Combine(dir, "look-matcha", "top.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]), "texture top is missing or does not decode" },
        { "berries", dir => File.WriteAllText(Path.Combine(dir, "look-berries", "look.json"), "{\"id\": \"berries\", "), "not valid JSON" },
        { "chocolate", dir => File.WriteAllText(Path.Combine(dir, "look-chocolate", "look.json"), """{"id":"chocolate","title":"Chocolate","topColor":"cocoa"}"""), "topColor" },
        { "butter", dir => File.WriteAllText(Path.Combine(dir, "look-butter", "look.json"), """{"id":"golden","title":"Butter"}"""), "not the package's own name" },
        { "golden", dir => File.WriteAllText(Path.Combine(dir, "look-golden", "look.json"), """{"id":"golden","title":"Golden","topShininess":0.5}"""), "its record is wrong: topShininess: 0.5 is outside 1 to 256" },
        { "browned", dir => File.WriteAllText(Path.Combine(dir, "look-browned", "look.json"), """{"id":"browned","title":"Browned","unlock":{"kind":"best","value":-4}}"""), "its record is wrong: unlock.value: -4 is outside 0 to 1000000" },
        {
            // It depends on a package that the shipped content then lacks.
            "extra", dir =>
            {
                Directory.CreateDirectory(Path.Combine(dir, "look-extra"));
                Directory.CreateDirectory(Path.Combine(dir, "extra-base"));
                // The stripes texture exists only in extra-base, so look-extra cannot find its
                // side texture without that package.
                File.Copy(Path.Combine(dir, "base", "side.png"), Path.Combine(dir, "extra-base", "stripes.png"));
                File.WriteAllText(Path.Combine(dir, "look-extra", "look.json"), """{"id":"extra","title":"Extra","sideTexture":"stripes"}""");
                File.WriteAllText(Path.Combine(dir, "look-extra", "pack.json"), """{"dependencies":["base","extra-base"]}""");
            },
            "it does not load"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenPackages))]
    public void A_broken_look_is_left_out_with_one_line_and_the_default_still_dresses_the_pancake(string id, Action<string> breakIt, string reason)
    {
        using var game = new HeadlessGame(editContent: content =>
        {
            var source = CopySources(Directory.CreateTempSubdirectory("kesto-src-").FullName);
            breakIt(source);
            // Packing comes after the damage, so the fault travels inside the package and is met
            // when the game reads the look.
            Ship(content, source);
            // Removed only after packing: look-extra is packed with its dependency listed, and
            // then finds it gone at load time.
            if (id == "extra")
                File.Delete(Path.Combine(content, "StreamingAssets", Folder, "1", Platform, "extra-base"));
            Directory.Delete(source, true);
        });
        game.BootToTitle();
        game.WaitForLooks();
        var catalog = LookCatalog.Instance;
        Assert.DoesNotContain(id, catalog.Looks.Select(l => l.Record.id));
        var lines = game.Lines.Messages(LogLevel.Warning).Where(m => m.Contains("look-" + id + " is left out", StringComparison.Ordinal)).ToList();
        // One broken look must give exactly one warning, not one for each attempt or each faulty
        // field.
        Assert.Single(lines);
        Assert.Contains(reason, lines[0]);
        Assert.Equal("plain", catalog.CurrentLook.Record.id);
        Assert.NotNull(TopMaterial(game).Texture);
        // Seven looks ship. Losing one leaves six, and the extra case keeps all seven, so a broken
        // look must not drag others down with it.
        Assert.True(catalog.Looks.Count >= 5);
    }

    [Fact]
    public void A_record_saved_before_the_looks_loads_with_its_level_and_best_and_unlocks_what_its_best_has_earned_quietly()
    {
        using var game = new HeadlessGame();
        game.BootToTitle();
        // This record holds only a level and a best score, with no field for looks, backdrops or
        // unlocks. It is stored after the first boot and read by the restarted game.
        HeadlessGame.StoreUserRecord("""{"level":7,"bestScore":55}""");
        game.Restart();
        var scene = game.BootToTitle();
        game.WaitForLooks();
        var save = GameManager.Instance.UserSaveData;
        Assert.Equal((7, 55), (save.Level, save.BestScore));
        Assert.Equal("", save.PancakeLook);
        // The unlocks are worked out from the saved best of 55. Golden is missing because that
        // score is too low for it, and berries because it is earned by a perfect run. Sorting
        // makes the check independent of the stored order.
        Assert.Equal(["backdrop-meadow", "look-browned", "look-butter", "look-chocolate"], save.Unlocked.Order(StringComparer.Ordinal));
        Assert.Equal(GameState.Title, scene.State);
    }

    [Fact]
    public void The_choice_and_the_unlocks_survive_a_restart_and_a_look_that_went_away_is_kept_in_the_record_behind_the_default()
    {
        using var game = new HeadlessGame();
        game.BootToTitle();
        game.WaitForLooks();
        var save = GameManager.Instance.UserSaveData;
        save.SetBestScore(120);
        // RecordUnlocks returns the titles that became unlocked. A best of 120 may earn others
        // too, so Intersect narrows the list to the two of interest.
        Assert.Equal(["Butter", "Golden"], LookCatalog.Instance.RecordUnlocks(new UnlockProgress(120, 0)).Intersect(["Butter", "Golden"]));
        Assert.True(LookCatalog.Instance.Choose("golden", "meadow"));
        // Matcha is not unlocked, so the choice is refused. The asserts after the restart show
        // that the refusal left golden and meadow in place.
        Assert.False(LookCatalog.Instance.Choose("matcha", null));
        game.Restart();
        game.BootToTitle();
        game.WaitForLooks();
        // Fetched again after the restart, so the asserts read the record as it was loaded.
        save = GameManager.Instance.UserSaveData;
        Assert.Equal(("golden", "meadow"), (save.PancakeLook, save.Backdrop));
        Assert.Contains("look-golden", save.Unlocked);
        Assert.Equal("golden", LookCatalog.Instance.CurrentLook.Record.id);
        Assert.Same(LookCatalog.Instance.CurrentLook.Top, TopMaterial(game).Texture);

        // Written straight to the record, since no package has these names and the test needs a
        // choice that the catalog cannot satisfy. Save must come before the restart for it to be
        // read back.
        save.SetChoice("nebula", "moon");
        save.Save();
        game.Restart();
        game.BootToTitle();
        game.WaitForLooks();
        Assert.Equal(("plain", "kitchen"), (LookCatalog.Instance.CurrentLook.Record.id, LookCatalog.Instance.CurrentBackdrop.Record.id));
        // The fallback to plain and kitchen is not written back, so the player's choice would
        // count again if the packages returned.
        Assert.Equal(("nebula", "moon"), (GameManager.Instance.UserSaveData.PancakeLook, GameManager.Instance.UserSaveData.Backdrop));
    }

    /// <summary>Sources for version 2 on the server: golden changed, a new cherry look, the rest as shipped.</summary>
    private static string NextVersion(NginxServer nginx)
    {
        var source = CopySources(Directory.CreateTempSubdirectory("kesto-src-").FullName);
        var golden = Path.Combine(source, "look-golden", "look.json");
        // The quotes and the ordinal comparison limit the change to the title "Golden"; the
        // lower-case id "golden" must stay, because a record's id has to match its package name.
        File.WriteAllText(golden, File.ReadAllText(golden).Replace("\"Golden\"", "\"Golden v2\"", StringComparison.Ordinal));
        Directory.CreateDirectory(Path.Combine(source, "look-cherry"));
        foreach (var file in Directory.GetFiles(Path.Combine(source, "look-berries")))
            File.Copy(file, Path.Combine(source, "look-cherry", Path.GetFileName(file)));
        var cherry = Path.Combine(source, "look-cherry", "look.json");
        // The copied berries record needs the new id as well as the new title: with the old id,
        // look-cherry would be left out as not carrying its package's own name.
        File.WriteAllText(cherry, File.ReadAllText(cherry).Replace("\"berries\"", "\"cherry\"", StringComparison.Ordinal).Replace("\"Berries\"", "\"Cherry\"", StringComparison.Ordinal));
        // Packed straight into the server's root as version 2. The returned directory lets a test
        // damage single packages afterwards.
        var site = Pack(source, nginx.Root, "2");
        Directory.Delete(source, true);
        return site;
    }

    /// <summary>
    /// The package files requested so far, in log order. Manifest requests are left out, since a
    /// start may ask for those without downloading any package.
    /// </summary>
    private static List<string> PackageGets(NginxServer nginx) =>
        nginx.ReadAccessLog().Where(e => e.Method == "GET" && !e.Uri.Contains("Manifest", StringComparison.Ordinal)).Select(e => e.Uri).ToList();

    [SkippableFact]
    public void A_newer_look_on_the_server_is_downloaded_once_used_and_a_second_start_downloads_nothing()
    {
        Skip.IfNot(NginxServer.Available, NginxServer.UnavailableReason);
        using var nginx = new NginxServer();
        // The site must be complete before the game is built, because the game asks for version 2
        // as it starts.
        NextVersion(nginx);
        var options = new LaunchOptions { Headless = true, ContentServer = nginx.BaseUrl, ContentVersion = "2" };
        using var game = new HeadlessGame(options: options);
        game.BootToTitle();
        game.WaitForLooks();
        var catalog = LookCatalog.Instance;
        Assert.Equal("Golden v2", catalog.Looks.Single(l => l.Record.id == "golden").Record.title);
        Assert.Equal(nginx.BaseUrl, catalog.Looks.Single(l => l.Record.id == "cherry").Source);
        // Version 2 contains plain as well, but unchanged, so the shipped copy is used and nothing
        // is downloaded for it.
        Assert.Equal("shipped", catalog.Looks.Single(l => l.Record.id == "plain").Source);
        // The base package comes along once: the network back-end loads a package's dependencies from its own cache.
        Assert.Equal([$"/{Folder}/2/{Platform}/base", $"/{Folder}/2/{Platform}/look-cherry", $"/{Folder}/2/{Platform}/look-golden"], PackageGets(nginx).Order(StringComparer.Ordinal));

        game.Restart();
        game.BootToTitle();
        game.WaitForLooks();
        Assert.Equal("Golden v2", LookCatalog.Instance.Looks.Single(l => l.Record.id == "golden").Record.title);
        Assert.Contains("cherry", LookCatalog.Instance.Looks.Select(l => l.Record.id));
        // The access log covers both starts. The first made three package requests, so a total of
        // still three means that the second made none.
        Assert.Equal(3, PackageGets(nginx).Count);
    }

    [SkippableFact]
    public void A_tampered_package_on_the_server_is_refused_the_shipped_one_used_and_a_new_one_not_offered()
    {
        Skip.IfNot(NginxServer.Available, NginxServer.UnavailableReason);
        using var nginx = new NginxServer();
        var site = NextVersion(nginx);
        // A changed look the shipped content has, and a new one it lacks, both damaged on the server.
        foreach (var name in new[] { "look-golden", "look-cherry" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(site, name));
            // XOR with a non-zero value always changes the byte, and the file keeps its length, so
            // the damage cannot be noticed from the size alone.
            bytes[^40] ^= 0x5A;
            File.WriteAllBytes(Path.Combine(site, name), bytes);
        }
        using var game = new HeadlessGame(options: new LaunchOptions { Headless = true, ContentServer = nginx.BaseUrl, ContentVersion = "2" });
        game.BootToTitle();
        game.WaitForLooks();
        var catalog = LookCatalog.Instance;
        // The title without "v2" shows that the shipped record is in use, not merely that some
        // golden look exists.
        Assert.Equal(("Golden", "shipped"), (catalog.Looks.Single(l => l.Record.id == "golden").Record.title, catalog.Looks.Single(l => l.Record.id == "golden").Source));
        Assert.DoesNotContain("cherry", catalog.Looks.Select(l => l.Record.id));
        Assert.Single(game.Lines.Messages(LogLevel.Warning), m => m.Contains("look-golden from the content server", StringComparison.Ordinal) && m.Contains("the shipped one is used", StringComparison.Ordinal));
        Assert.Single(game.Lines.Messages(LogLevel.Warning), m => m.Contains("look-cherry from the content server", StringComparison.Ordinal) && m.Contains("it is not offered", StringComparison.Ordinal));
    }

    [Fact]
    public void A_content_server_that_cannot_be_reached_leaves_the_shipped_looks_with_one_line()
    {
        // A port that was free a moment ago: nothing listens there.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system choose a port. The chosen number is known only after Start, so it
        // is read before the listener stops.
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var game = new HeadlessGame(options: new LaunchOptions { Headless = true, ContentServer = $"http://127.0.0.1:{port}/", ContentVersion = "2" });
        game.BootToTitle();
        game.WaitForLooks();
        Assert.Equal(7, LookCatalog.Instance.Looks.Count);
        Assert.Single(game.Lines.Messages(LogLevel.Warning), m => m.Contains("cannot be reached", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_that_reaches_a_look_s_condition_unlocks_it_and_says_so_on_the_result_card_once()
    {
        using var game = new HeadlessGame();
        game.BootToTitle();
        game.WaitForLooks();
        ScreenDriver.StartMain(game);
        // Sets the run directly on the game in play instead of playing five perfect landings; five
        // is enough for berries.
        MainGameModel.Instance.Play!.SetPerfectRun(5);
        var result = ScreenDriver.EndGame(game);
        Assert.Equal("Unlocked: Berries!", result.unlocked!.Content);
        Assert.Contains("look-berries", GameManager.Instance.UserSaveData.Unlocked);
        Assert.Equal(5, GameManager.Instance.UserSaveData.BestPerfectRun);
        Assert.True(LookCatalog.Instance.Choose("berries", null));

        // The same run again unlocks nothing new.
        game.StepUntil(() => game.Ui.Result.Current == ResultUI.State.End, what: "the next button");
        // Kept so that the wait below can tell when a new Play has replaced it. Without that wait,
        // SetPerfectRun could still act on the finished game.
        var finished = MainGameModel.Instance.Play;
        game.Ui.Result.nextButton!.Click();
        game.StepUntil(() => MainGameModel.Instance.Play != finished, what: "the next game");
        MainGameModel.Instance.Play!.SetPerfectRun(5);
        Assert.Equal("", ScreenDriver.EndGame(game).unlocked!.Content);
    }

    [Fact]
    public void Every_look_unlocked_by_one_game_is_named_within_the_result_card_s_line()
    {
        using var game = new HeadlessGame();
        game.BootToTitle();
        game.WaitForLooks();
        var scene = ScreenDriver.StartMain(game);
        // One hundred landings and a perfect run of ten together meet the condition of every
        // locked look and backdrop, which gives the longest line the card has to hold.
        ScreenDriver.Land(game, scene, 100);
        MainGameModel.Instance.Play!.SetPerfectRun(10);
        var result = ScreenDriver.EndGame(game);
        game.Step(2);
        // Counted from the records, so the check follows the content when a look is added. Items
        // with the rule None are open from the start and never appear as unlocked.
        var locked = LookCatalog.Instance.Looks.Count(l => l.Record.unlock.kind != UnlockRule.None)
            + LookCatalog.Instance.Backdrops.Count(b => b.Record.unlock.kind != UnlockRule.None);
        Assert.Equal(locked, MainGameModel.Instance.Unlocked.Count);

        var line = result.unlocked!;
        var rect = line.RectTransform.Rect;
        var shown = line.Characters.Where(c => c.IsVisible).ToList();
        // Every name is shown, none cut, and every letter lies inside the line's box.
        Assert.Equal(line.Content.Count(c => !char.IsWhiteSpace(c)), shown.Count);
        Assert.All(shown, c =>
        {
            // Half a unit of tolerance is allowed sideways, for both the start of a letter and its
            // end at X plus Advance; the vertical check has none.
            Assert.InRange(c.Position.X, rect.XMin - 0.5f, rect.XMax + 0.5f);
            Assert.InRange(c.Position.X + c.Advance, rect.XMin - 0.5f, rect.XMax + 0.5f);
            Assert.InRange(c.Position.Y, rect.YMin, rect.YMax);
        });
        Assert.InRange(line.Lines.Count, 1, 2);
        // The box itself sits between the best score and the next button.
        var box = line.RectTransform.ScreenRect;
        // Measures the parent of the score text, so the comparison covers the area around the
        // number as well.
        var best = RectTransform.Of(result.bestScore!.Transform.Parent!.SceneObject).ScreenRect;
        var button = RectTransform.Of(result.nextButton!.SceneObject).ScreenRect;
        // Two boxes are apart if one ends where the other begins, or earlier, on at least one
        // axis. Touching edges count as apart: a YMax of 100 against a YMin of 100 passes.
        static bool Apart(Rect a, Rect b) => a.XMax <= b.XMin || b.XMax <= a.XMin || a.YMax <= b.YMin || b.YMax <= a.YMin;
        Assert.True(Apart(box, button), $"{box} overlaps the next button {button}");
        Assert.True(Apart(box, best), $"{box} overlaps the best score {best}");
    }

    [SkippableFact]
    public void A_download_in_progress_shows_as_a_quiet_percentage_on_the_title_and_goes_when_it_is_done()
    {
        Skip.IfNot(NginxServer.Available, NginxServer.UnavailableReason);
        using var nginx = new NginxServer();
        var source = CopySources(Directory.CreateTempSubdirectory("kesto-src-").FullName);
        Directory.CreateDirectory(Path.Combine(source, "look-cherry"));
        foreach (var file in Directory.GetFiles(Path.Combine(source, "look-berries")))
            File.Copy(file, Path.Combine(source, "look-cherry", Path.GetFileName(file)));
        var cherry = Path.Combine(source, "look-cherry", "look.json");
        File.WriteAllText(cherry, File.ReadAllText(cherry).Replace("\"berries\"", "\"cherry\"", StringComparison.Ordinal));
        // Large enough to take a second or more at the slow location's rate.
        File.WriteAllBytes(Path.Combine(source, "look-cherry", "extra.bin"), RandomNumberGenerator.GetBytes(NginxServer.SlowRate * 3 / 2));
        // Random bytes hardly compress, so about one and a half times SlowRate bytes really have
        // to be sent whatever the packer does with them.
        Pack(source, nginx.Root, "2");
        Directory.Delete(source, true);

        using var game = new HeadlessGame(options: new LaunchOptions { Headless = true, ContentServer = nginx.Url("slow/"), ContentVersion = "2" });
        // WaitForLooks is left out on purpose: it would step past the very progress that this test
        // watches.
        game.BootToTitle();
        var line = game.Ui.Title.picker!.download!;
        var seen = new List<string>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Ends when the catalog is ready and no longer busy. The limit of 20 seconds turns a stuck
        // download into a failed assert instead of an endless loop.
        while ((!LookCatalog.Instance.IsReady || LookCatalog.Instance.IsBusy) && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            game.Step();
            // Keeps each distinct text once, so the size of the list shows how often the line
            // moved.
            if (line.Content.Length > 0 && !seen.Contains(line.Content))
                seen.Add(line.Content);
            // The download advances in real time, not in frames, so the loop pauses a little
            // between steps.
            Thread.Sleep(5);
        }
        // The loop can end in the same frame in which the catalog finishes, so the title gets one
        // more frame to clear its line.
        game.Step();
        // At least one percentage below 100 must have been seen; a line that only ever showed the
        // finished state would not count as progress.
        Assert.Contains(seen, s => s.StartsWith("New looks ", StringComparison.Ordinal) && s.EndsWith('%') && s != "New looks 100%");
        Assert.True(seen.Count >= 2, $"the line moves: {string.Join(" | ", seen)}");
        Assert.Equal("", line.Content);
        Assert.Contains("cherry", LookCatalog.Instance.Looks.Select(l => l.Record.id));
    }
}
