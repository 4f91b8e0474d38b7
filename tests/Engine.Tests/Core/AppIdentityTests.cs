/*
 * Checks that one app name yields the window title unchanged, the log and lock file names in lower
 * case and the data folder variable in upper case, and that unusable names are refused.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class AppIdentityTests
{
    [Theory]
    [InlineData("Kesto", "kesto.log", "kesto.lock", "KESTO_DATA_DIR")]
    [InlineData("App", "app.log", "app.lock", "APP_DATA_DIR")]
    public void The_app_s_files_folder_variable_and_title_follow_its_name(string name, string log, string lockFile, string variable)
    {
        var app = new AppIdentity(name);
        Assert.Equal((name, name, log, lockFile, variable), (app.Name, app.WindowTitle, app.LogFileName, app.LockFileName, app.DataDirVariable));
    }

    /// <summary>
    /// ThrowsAny also accepts subclasses of ArgumentException, so the blank names and the one with
    /// a path separator may be refused by different checks.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("a/b")]
    public void A_name_that_is_no_folder_name_is_refused(string name) =>
        Assert.ThrowsAny<ArgumentException>(() => new AppIdentity(name));
}
