using System.Reactive.Disposables;
using System.Reactive.Linq;
using System.Security.Cryptography;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Streams;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using MessagePack;

namespace ZQ.Example;

/// <summary>The password example: a user record kept in a file enciphered with a password the user chooses.</summary>
/// <remarks>
/// Without the file the screen registers a user; with it, it loads the user with the typed password. A password that
/// does not give back a well-formed record is reported as wrong. The cipher has a fixed vector per password and no
/// authentication: an example of the helpers, not protection.
/// </remarks>
public sealed class DemoPassword : Behaviour
{
    /// <summary>The file's name.</summary>
    public const string fileName = "demo_password";

    public InputField? userNameInputField;

    public InputField? passwordInputField;

    public Button? decideButton;

    public Text? buttonText;

    public Button? deleteButton;

    public Text? description;

    public Text? userNameText;

    private User? user = new();
    private IDisposable? deleteDisposable;
    private IDisposable? decideDisposable;
    private IDisposable? inputDisposable;

    /// <summary>The file, under the app's data folder.</summary>
    public string FilePath => Path.Combine(SceneObject.Engine.Folders.PersistentDataPath, "ZQ", "Basic", "Examples", fileName);

    /// <summary>The record loaded or registered last.</summary>
    public User? CurrentUser => user;

    protected override void Start() => Init();

    protected override void OnDestroy()
    {
        Reset();
        user = null;
    }

    /// <summary>Wires the screen afresh: load mode when the file exists, register mode otherwise.</summary>
    public void Init()
    {
        Reset();
        var delete = Required(deleteButton);
        delete.Interactable = File.Exists(FilePath);
        deleteDisposable = delete.OnClickAsObservable().Subscribe(_ =>
        {
            if (!File.Exists(FilePath))
                return;
            File.Delete(FilePath);
            Init();
        });
        if (File.Exists(FilePath))
            LoadMode();
        else
            RegisterMode();
    }

    private void Reset()
    {
        deleteDisposable?.Dispose();
        decideDisposable?.Dispose();
        inputDisposable?.Dispose();
        deleteDisposable = decideDisposable = inputDisposable = null;
    }

    private void LoadMode()
    {
        var name = Required(userNameInputField);
        var password = Required(passwordInputField);
        Required(description).Content = "パスワードを入力してユーザーデータをロードしてください";
        name.Text = "";
        password.Text = "";
        name.Interactable = false;
        password.Interactable = true;
        SetPlaceholder(password, "設定したパスワードを入力");
        Required(buttonText).Content = "ロード ユーザーデータ";
        var decide = Required(decideButton);
        decide.Interactable = true;
        decideDisposable = decide.OnClickAsObservable().Subscribe(_ => Load());
    }

    private void RegisterMode()
    {
        var name = Required(userNameInputField);
        var password = Required(passwordInputField);
        Required(description).Content = "ユーザー名、パスワードを設定して、ユーザー情報を作成してください";
        name.Interactable = true;
        password.Interactable = true;
        password.Text = "";
        Required(userNameText).Content = "";
        SetPlaceholder(password, "パスワードを設定してください");
        Required(buttonText).Content = "ユーザー情報 登録";
        var decide = Required(decideButton);
        decide.Interactable = false;
        inputDisposable = this.EveryUpdate()
            .Subscribe(_ => decide.Interactable = name.Text.Length > 0 && password.Text.Length > 0);
        decideDisposable = decide.OnClickAsObservable().Subscribe(_ =>
        {
            if (!File.Exists(FilePath))
                Register(name.Text, password.Text);
        });
    }

    private void Load()
    {
        Log.Info("！！！ 読込 -> 複合化 ！！！");
        var password = Required(passwordInputField);
        byte[] bytes;
        try
        {
            bytes = EncrypterExtension.DecryptByPassword(password.Text, Salt(), File.ReadAllBytes(FilePath), 256, 256);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or InvalidOperationException)
        {
            // The file itself cannot be read or is not whole blocks: no password would help.
            Log.Error($"{fileName}: {e.Message}");
            Required(userNameText).Content = $"<color=red>ユーザーデータを読めません: {e.Message}</color>";
            return;
        }
        try
        {
            Required(user).Data = bytes;
        }
        catch (Exception e) when (e is MessagePackSerializationException or InvalidDataException)
        {
            Log.Error(e.Message);
            Required(userNameText).Content = "<color=red>パスワードが違います</color>";
            password.Text = "";
            return;
        }
        Required(userNameText).Content = $"<color=blue>{Required(user).UserData!.UserName}さん、こんにちは！</color>";
        Required(decideButton).Interactable = false;
        password.Text = "";
        password.Interactable = false;
    }

    private void Register(string userName, string password)
    {
        Log.Info("！！！ 暗号化 -> 保存 ！！！");
        var record = Required(user);
        record.UserData = new User.UserInfo(Guid.NewGuid().ToString("D"), userName);
        try
        {
            var bytes = EncrypterExtension.EncryptByPassword(password, Salt(), record.Data, 256, 256);
            var path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // A new file appears whole or not at all, so a crash never leaves half a record behind.
            var temporary = path + ".tmp";
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or InvalidOperationException)
        {
            Log.Error($"{fileName}: {e.Message}");
            Required(userNameText).Content = $"<color=red>ユーザーデータを保存できません: {e.Message}</color>";
            return;
        }
        Required(deleteButton).Interactable = File.Exists(FilePath);
        Init();
    }

    private static string Salt() => ExampleConfig.Instance.Key;

    private static void SetPlaceholder(InputField field, string text)
    {
        if (field.Placeholder is Text placeholder)
            placeholder.Content = text;
    }

    private T Required<T>(T? widget) where T : class =>
        widget ?? throw new InvalidOperationException($"{nameof(DemoPassword)} on '{Name}' is missing a widget of type {typeof(T).Name}.");

    /// <summary>The example's user record.</summary>
    [MessagePackObject]
    public sealed partial class User : PackerObject<User>
    {
        [Key("UserData")]
        public UserInfo? UserData;

        /// <summary>Takes the user of <paramref name="data"/>, which must be a whole record with a GUID as its id.</summary>
        /// <exception cref="InvalidDataException">A field is missing or the id is not a GUID, as a wrong password's bytes give.</exception>
        public override void Update(User data)
        {
            ArgumentNullException.ThrowIfNull(data);
            if (data.UserData is not { ID: { } id, UserName: not null } info || !Guid.TryParseExact(id, "D", out _))
                throw new InvalidDataException("The unpacked bytes are not a whole user record.");
            UserData = info;
        }

        /// <summary>A user's id (36-character GUID text) and name.</summary>
        [MessagePackObject]
        public sealed partial class UserInfo
        {
            [Key("ID")]
            public string ID;

            [Key("UserName")]
            public string UserName;

            [SerializationConstructor]
            public UserInfo(string id, string userName)
            {
                ID = id;
                UserName = userName;
            }
        }
    }
}
