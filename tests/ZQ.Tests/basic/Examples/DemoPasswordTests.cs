/*
 * Drives the password demo screen through its fields and buttons on a headless engine and checks
 * its messages, its enabled controls and the stored user file. xunit builds a new instance for
 * each test case, so each one starts with its own game and, as no user file exists yet, in
 * register mode. Typing and clicking go through helpers that step the engine afterwards, and the
 * assertions read the screen after that step. Tests of the loading path plant a file enciphered
 * with the configured salt and have the screen initialise again.
 */
using MessagePack;
using ZQ.Example;

namespace ZQ.Tests.basic.Examples;

public sealed class DemoPasswordTests : IDisposable
{
    /// <summary>
    /// Goes both into the configuration asset and into the files the tests encipher themselves. The
    /// two uses must match, or a planted file would fail to load even with the right password.
    /// </summary>
    private const string Salt = "0123456789abcdef0123456789abcdef";
    private readonly TempGame game = new();
    private readonly DemoPassword screen;

    public DemoPasswordTests()
    {
        // Written before the screen is shown, so the key is in place whenever the screen asks for
        // it. Under the $$ prefix only doubled braces insert a value; the single ones stay as
        // JSON.
        File.WriteAllText(Path.Combine(game.ContentRoot, "Resources", ExampleConfig.ConfigName + ".json"), $$"""{"key":"{{Salt}}"}""");
        screen = ExampleScreens.ShowDemoPassword();
        game.Host.Step(2);
    }

    public void Dispose()
    {
        game.Dispose();
    }

    /// <summary>
    /// Steps one frame after filling the fields, and the tests read the decide button's state only
    /// after that. Once a user file exists the tests pass an empty user name, because that field is
    /// then disabled and the greeting takes the name from the file.
    /// </summary>
    private void Type(string userName, string password)
    {
        screen.userNameInputField!.Text = userName;
        screen.passwordInputField!.Text = password;
        game.Host.Step();
    }

    private void Decide()
    {
        screen.decideButton!.Click();
        game.Host.Step();
    }

    [Fact]
    public void Register_then_load_greets_the_user_and_a_wrong_password_is_reported_leaving_the_file_alone()
    {
        Assert.Equal("ユーザー名、パスワードを設定して、ユーザー情報を作成してください", screen.description!.Content);
        Assert.Equal("ユーザー情報 登録", screen.buttonText!.Content);
        Assert.False(screen.deleteButton!.Interactable);
        Type("たろう", "secret");
        Decide();

        Assert.True(File.Exists(screen.FilePath));
        // The file is a whole number of 32-byte blocks; the unreadable-file test below plants 33
        // bytes to break this.
        Assert.Equal(0, new FileInfo(screen.FilePath).Length % 32);
        Assert.Equal("パスワードを入力してユーザーデータをロードしてください", screen.description.Content);
        Assert.Equal("ロード ユーザーデータ", screen.buttonText.Content);
        Assert.False(screen.userNameInputField!.Interactable);
        Assert.True(screen.deleteButton.Interactable);
        Assert.Equal("", screen.passwordInputField!.Text);
        Assert.Equal("設定したパスワードを入力", ((Engine.UI.Typography.Text)screen.passwordInputField.Placeholder!).Content);
        // Kept to show that the failed attempt below leaves the stored bytes unchanged.
        var stored = File.ReadAllBytes(screen.FilePath);

        Type("", "wrong");
        Decide();
        Assert.Equal("<color=red>パスワードが違います</color>", screen.userNameText!.Content);
        Assert.Equal("", screen.passwordInputField.Text);
        Assert.True(screen.decideButton!.Interactable);
        Assert.Equal(stored, File.ReadAllBytes(screen.FilePath));

        Type("", "secret");
        Decide();
        Assert.Equal("<color=blue>たろうさん、こんにちは！</color>", screen.userNameText.Content);
        Assert.False(screen.decideButton.Interactable);
        Assert.False(screen.passwordInputField.Interactable);
        // No id was typed, so this one was made at registration and came back through the file.
        // "D" is the hyphenated GUID form.
        Assert.True(Guid.TryParseExact(screen.CurrentUser!.UserData!.ID, "D", out _));
    }

    [Theory]
    [InlineData("name", "")]
    [InlineData("", "password")]
    [InlineData("", "")]
    public void The_register_button_needs_both_a_user_name_and_a_password(string userName, string password)
    {
        // Fills the same screen again after the incomplete input, which shows that the button
        // follows the fields and does not stay disabled.
        Type(userName, password);
        Assert.False(screen.decideButton!.Interactable);
        Type("name", "password");
        Assert.True(screen.decideButton.Interactable);
    }

    [Fact]
    public void Delete_removes_the_file_and_returns_to_register_mode()
    {
        Type("hanako", "pw");
        Decide();
        screen.deleteButton!.Click();
        game.Host.Step();
        Assert.False(File.Exists(screen.FilePath));
        Assert.False(screen.deleteButton.Interactable);
        Assert.Equal("ユーザー情報 登録", screen.buttonText!.Content);
        Assert.True(screen.userNameInputField!.Interactable);
    }

    /// <summary>
    /// Each payload is enciphered with the right password, so only the check of the deciphered
    /// bytes can refuse it. The extra bytes 1, 2, 3 are non-zero because trailing zeros could pass
    /// for cipher padding, and 0xC1 is a code that MessagePack never uses.
    /// </summary>
    public static TheoryData<string, byte[]> NotAUser => new()
    {
        { "an id that is not a GUID", Pack(new DemoPassword.User { UserData = new DemoPassword.User.UserInfo("not-a-guid", "x") }) },
        { "no user data", Pack(new DemoPassword.User()) },
        { "a record followed by more than padding", [.. Pack(Valid()), 1, 2, 3] },
        { "bytes of no record", [0xC1, 0xC1] },
    };

    [Theory]
    [MemberData(nameof(NotAUser))]
    public void A_file_that_deciphers_to_anything_but_a_whole_user_record_is_a_wrong_password(string why, byte[] packed)
    {
        _ = why;
        WriteFile(EncrypterExtension.EncryptByPassword("pw", Salt, packed));
        Type("", "pw");
        Decide();
        Assert.Equal("<color=red>パスワードが違います</color>", screen.userNameText!.Content);
    }

    [Fact]
    public void An_unreadable_file_shows_the_error_on_the_screen()
    {
        // 33 bytes is one more than a 32-byte block, so no password can decipher it. The screen
        // must show the read error, not the wrong-password text, and keep the file.
        WriteFile(new byte[33]);
        Type("", "pw");
        Decide();
        Assert.StartsWith("<color=red>ユーザーデータを読めません: ", screen.userNameText!.Content);
        Assert.True(File.Exists(screen.FilePath));
    }

    /// <summary>
    /// Counterpart of the refused records above: the same packing, salt and password load when the
    /// record is valid. Without it those cases could pass merely because planted files never load.
    /// </summary>
    [Fact]
    public void A_file_written_with_the_right_password_loads()
    {
        WriteFile(EncrypterExtension.EncryptByPassword("pw", Salt, Pack(Valid())));
        Type("", "pw");
        Decide();
        Assert.Equal("<color=blue>jiroさん、こんにちは！</color>", screen.userNameText!.Content);
    }

    private static DemoPassword.User Valid() => new() { UserData = new DemoPassword.User.UserInfo(Guid.NewGuid().ToString("D"), "jiro") };

    private static byte[] Pack(DemoPassword.User user) => MessagePackSerializer.Serialize(user);

    /// <summary>
    /// The folder may not exist before a first registration, and creating an existing one does
    /// nothing. Init has to run again because the screen was first shown without a file and would
    /// otherwise stay in register mode.
    /// </summary>
    private void WriteFile(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(screen.FilePath)!);
        File.WriteAllBytes(screen.FilePath, bytes);
        screen.Init();
        game.Host.Step();
    }
}
