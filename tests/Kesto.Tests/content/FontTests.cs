namespace Kesto.Tests;

/// <summary>The game's UI font holds what the game, its framework and their tools show.</summary>
public sealed class FontTests
{
    /// <summary>Every text with characters beyond ASCII that the game, its framework and their tools show.</summary>
    private static readonly string[] ShownTexts =
    {
        "パンケーキ", "固定オフセット", "デバッグ", "デバッグON/OFF", "固定されたパンケーキの色変更", "全パンケーキ固定",
        "難易度固定", "開始時の枚数", "セーブデータ削除", "デバッグメニュー", "タイトルに戻る", "積み数＋１０",
        "広告＆デバッグ非表示", "■", "Loadに失敗しました。 path = ", "Boot送信前", "Boot送信後",
        "<color=blue>{0}さん、こんにちは！</color>", "<color=red>パスワードが違います</color>",
        "パスワードを入力してユーザーデータをロードしてください", "パスワードを設定してください",
        "ユーザー名、パスワードを設定して、ユーザー情報を作成してください", "ユーザー情報 登録", "ロード ユーザーデータ",
        "設定したパスワードを入力", "！！！ 暗号化 -> 保存 ！！！", "！！！ 読込 -> 複合化 ！！！",
    };

    [Fact]
    public void Every_character_of_the_texts_the_game_shows_is_in_the_fonts_character_map()
    {
        var cmap = IndependentCmap.Read(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "Fonts", KestoApp.FontFileName)));

        var missing = ShownTexts.SelectMany(t => t.EnumerateRunes()).Where(r => r.Value > 0x7E && !cmap.Has(r.Value))
            .Select(r => $"U+{r.Value:X4} {r}").Distinct().ToArray();

        Assert.Empty(missing);
        // The subset holds the kana and the level 1 kanji, not just the characters above.
        Assert.All(new[] { 'ぁ', 'ゖ', 'ァ', 'ヶ', '亜', '腕', '漢', '字', 'Ａ', 'ｚ', 'é' }, c => Assert.True(cmap.Has(c), $"{c}"));
    }
}
