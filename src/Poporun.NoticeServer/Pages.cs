/*
 * Serves two fixed HTML pages in the language the browser prefers. Policy and OtherApps each pass
 * their own table of texts to Serve, which has LanguageFor pick a language code, looks the page up
 * under it and has Render turn it into HTML. LanguageFor relies on Code to map each browser range
 * to one of the game's codes. The tables are built once, shared by all requests and only read
 * here, so each must hold a page for every code LanguageFor can return.
 */
using System.Net;
using System.Text;
using Microsoft.Net.Http.Headers;

namespace Poporun.NoticeServer;

/// <summary>
/// The two pages the game opens in the browser: its privacy policy and the maker's other apps.
/// Each is written in the game's five languages and served in the one the browser asks for
/// (Accept-Language), English when it asks for none of them; the address names no language.
/// </summary>
public static class Pages
{
    /// <summary>
    /// NoticeServerApp maps its routes from these two constants, so a change here moves the page
    /// itself.
    /// </summary>
    public const string PolicyPath = "/policy";
    public const string OtherAppsPath = "/otherapps";

    /// <summary>The game's language code for the browser's preferences: the first acceptable one the game speaks, else "en".</summary>
    public static string LanguageFor(IList<StringWithQualityHeaderValue> accepted)
    {
        // The list may be empty, in which case the loop finds nothing and "en" is returned; only
        // null is refused. For "fr, zh-TW;q=0.8, ko;q=0.9" the order becomes fr (no quality counts
        // as 1), ko, zh-TW; fr has no code, so the answer is "ko".
        ArgumentNullException.ThrowIfNull(accepted);
        // Highest quality first; equal ones keep the browser's order.
        foreach (var range in accepted.Select((v, i) => (v, i)).OrderByDescending(p => p.v.Quality ?? 1).ThenBy(p => p.i).Select(p => p.v))
        {
            // A quality of 0 means the browser does not want that language. A range without a
            // quality is null, which does not match the pattern, so it is kept.
            if (range.Quality is <= 0) continue;
            // A range the game has no texts for, "*" included, gives null and leaves the choice to
            // the next one.
            if (Code(range.Value.Value) is { } code) return code;
        }
        return "en";
    }

    /// <summary>One language range ("ja-JP", "zh-Hant-TW", "ko") as a language code of the game, or null.</summary>
    public static string? Code(string? range)
    {
        if (string.IsNullOrWhiteSpace(range)) return null;
        // Lower case makes the comparisons below hold for any spelling: "zh-Hant-TW" becomes "zh",
        // "hant", "tw". The first part alone decides the language, except for Chinese, where the
        // others choose the script.
        var parts = range.Trim().ToLowerInvariant().Split('-');
        switch (parts[0])
        {
            case "ja":
                return "ja";
            case "en":
                return "en";
            case "ko":
                return "ko";
            case "zh":
                // Traditional by script, else by the regions that write it; plain "zh" reads simplified.
                if (parts.Contains("hant")) return "tc";
                // The script is looked at before the region, so "zh-Hans-HK" is "sc" although
                // "zh-HK" alone is "tc".
                if (parts.Contains("hans")) return "sc";
                // Any other region, or none, reads simplified: "zh-CN", "zh-SG" and "zh" all give
                // "sc".
                return parts.Any(p => p is "tw" or "hk" or "mo") ? "tc" : "sc";
            default:
                return null;
        }
    }

    public static IResult Policy(HttpContext ctx) => Serve(ctx, PolicyTexts);

    public static IResult OtherApps(HttpContext ctx) => Serve(ctx, OtherAppsTexts);

    /// <summary>
    /// Shared by both pages, which differ only in the table passed in.
    /// </summary>
    private static IResult Serve(HttpContext ctx, IReadOnlyDictionary<string, Page> pages)
    {
        var lang = LanguageFor(ctx.Request.GetTypedHeaders().AcceptLanguage);
        // The indexer throws on a missing key, so a language added to Code needs a page in both
        // tables first.
        var page = pages[lang];
        // The standard tag, not the game's code: a "tc" page is announced as "zh-Hant".
        ctx.Response.Headers.ContentLanguage = page.HtmlLang;
        // One address gives different bodies, so a cache has to tell requests apart by this
        // header.
        ctx.Response.Headers.Vary = "Accept-Language";
        return Results.Content(Render(page), "text/html; charset=utf-8", Encoding.UTF8);
    }

    /// <summary>
    /// Titles, headings and paragraphs are encoded, so the tables hold plain text: a tag written
    /// there would show as typed, and "&amp;amp;" would appear with its "amp;". HtmlLang goes in as
    /// it is and must stay a plain language tag.
    /// </summary>
    private static string Render(Page page)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html lang=\"").Append(page.HtmlLang).Append("\">\n<head>\n<meta charset=\"utf-8\">\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n<title>")
            .Append(WebUtility.HtmlEncode(page.Title)).Append("</title>\n")
            .Append("<style>body{font-family:sans-serif;max-width:40em;margin:2em auto;padding:0 1em;line-height:1.6;color:#3b4a5c}h1{font-size:1.5em}h2{font-size:1.15em;margin-top:1.6em}</style>\n")
            .Append("</head>\n<body>\n<h1>").Append(WebUtility.HtmlEncode(page.Title)).Append("</h1>\n");
        foreach (var (heading, paragraphs) in page.Sections)
        {
            // An empty heading leaves out the h2 and keeps the paragraphs, which is how the
            // introduction of the other-apps page comes to stand directly under the title.
            if (heading.Length > 0) html.Append("<h2>").Append(WebUtility.HtmlEncode(heading)).Append("</h2>\n");
            foreach (var p in paragraphs) html.Append("<p>").Append(WebUtility.HtmlEncode(p)).Append("</p>\n");
        }
        html.Append("</body>\n</html>\n");
        return html.ToString();
    }

    /// <summary>
    /// HtmlLang is the tag for the browser, apart from the game's code that keys the tables.
    /// Sections and their paragraphs are rendered in array order.
    /// </summary>
    private sealed record Page(string HtmlLang, string Title, (string Heading, string[] Paragraphs)[] Sections);

    /// <summary>
    /// Every language has the same three sections, with one, three and one paragraphs. They tell
    /// players what is stored, sent and deleted, so a change in that behaviour has to be carried
    /// into all five texts. Entries are set through the indexer: a repeated key would replace the
    /// earlier page without an error.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, Page> PolicyTexts = new Dictionary<string, Page>(StringComparer.Ordinal)
    {
        ["en"] = new("en", "Poporun Diary: privacy policy",
        [
            ("What the game keeps on your computer",
            [
                "Your pet (its name, when it was born, when it was last fed and its water changed), your settings (sound, music, language), the pictures you take and a log file. They stay in the game's data folder on your computer; deleting that folder deletes them.",
            ]),
            ("What the game sends",
            [
                "Usage counts (analytics): at each start, when the pet dies, after the review question and for each button you press, the game sends which of these it was (with the pet's day number where there is one), together with a random number made on the first start to tell one installation from another, the game's name and version, the size of the game's screen and of your display, and your system's language.",
                "Moving your pet to another device: only when you ask for a transfer code, the game sends your pet's name, its birth moment and a random user number. The server keeps them until the code is used or runs out, then deletes them.",
                "When it starts, the game asks the server for news and for which ads to show, naming only the game, its version, the platform and its language.",
            ]),
            ("Nothing else",
            [
                "The game sends nothing else: no account, no contacts, no location, none of your files. The ads it shows are the maker's own and are part of the game; they collect nothing. Like every web server, the server sees the network address each request comes from.",
            ]),
        ]),
        ["ja"] = new("ja", "ポポルン日記 プライバシーポリシー",
        [
            ("パソコンに保存するもの",
            [
                "ペットの情報（名前、生まれた日時、最後にごはんをあげた日時と水をかえた日時）、設定（サウンド、BGM、言語）、撮った写真、ログファイルです。これらはパソコン上のゲームのデータフォルダーに保存され、フォルダーを消すと消えます。",
            ]),
            ("送信するもの",
            [
                "利用状況の集計（アナリティクス）：起動したとき、ペットが死んでしまったとき、レビューのお願いに答えたとき、ボタンを押したときに、そのどれだったか（あればペットの日数も）を送ります。あわせて、インストールを見分けるために最初の起動で作る乱数、ゲームの名前とバージョン、ゲーム画面とディスプレイの大きさ、システムの言語を送ります。",
                "ペットの引っ越し：引っ越しコードを発行するときだけ、ペットの名前、生まれた日時、ランダムなユーザー番号を送ります。サーバーはコードが使われるか期限が切れるまでこれを保管し、その後消去します。",
                "起動時に、お知らせと表示する広告の種類をサーバーに問い合わせます。送るのはゲーム名、バージョン、プラットフォーム、言語だけです。",
            ]),
            ("それ以外のもの",
            [
                "これ以外は何も送りません。アカウント、連絡先、位置情報、パソコンのファイルは送りません。表示される広告は作者自身のもので、ゲームに含まれており、情報を集めません。一般的なウェブサーバーと同じく、サーバーには通信元のネットワークアドレスが届きます。",
            ]),
        ]),
        ["tc"] = new("zh-Hant", "波波倫日記 隱私權政策",
        [
            ("儲存在你電腦上的資料",
            [
                "寵物的資料（名字、出生時間、最後一次餵食和換水的時間）、設定（音效、音樂、語言）、你拍的照片以及記錄檔。這些都保存在你電腦上的遊戲資料夾中，刪除該資料夾即可刪除它們。",
            ]),
            ("遊戲傳送的資料",
            [
                "使用統計（分析）：每次啟動、寵物死亡時、回答評分邀請後，以及每次按下按鈕時，遊戲會傳送是哪一項（若有則附上寵物的天數），並一併傳送首次啟動時產生、用來區分安裝的隨機數、遊戲名稱和版本、遊戲畫面與螢幕的大小，以及系統語言。",
                "將寵物轉移到其他裝置：只有在你申請轉移碼時，遊戲才會傳送寵物的名字、出生時間和一個隨機使用者編號。伺服器會保存到轉移碼被使用或過期為止，之後即刪除。",
                "啟動時，遊戲會向伺服器詢問公告和要顯示的廣告種類，只會傳送遊戲名稱、版本、平台和語言。",
            ]),
            ("其他一律不傳送",
            [
                "遊戲不會傳送其他任何資料：沒有帳號、聯絡人、位置資訊，也不會傳送你的檔案。遊戲中顯示的廣告是作者自己的，內建於遊戲中，不會收集任何資料。和所有網站伺服器一樣，伺服器會看到每個連線來源的網路位址。",
            ]),
        ]),
        ["sc"] = new("zh-Hans", "波波伦日记 隐私政策",
        [
            ("保存在你电脑上的数据",
            [
                "宠物的数据（名字、出生时间、最后一次喂食和换水的时间）、设置（音效、音乐、语言）、你拍的照片以及日志文件。这些都保存在你电脑上的游戏数据文件夹中，删除该文件夹即可删除它们。",
            ]),
            ("游戏发送的数据",
            [
                "使用统计（分析）：每次启动、宠物死亡时、回答评价邀请后，以及每次按下按钮时，游戏会发送是哪一项（如有则附上宠物的天数），并一同发送首次启动时生成、用来区分安装的随机数、游戏名称和版本、游戏画面与显示器的大小，以及系统语言。",
                "把宠物转移到其他设备：只有在你申请转移码时，游戏才会发送宠物的名字、出生时间和一个随机用户编号。服务器会保存到转移码被使用或过期为止，之后即删除。",
                "启动时，游戏会向服务器询问公告和要显示的广告种类，只发送游戏名称、版本、平台和语言。",
            ]),
            ("其他一律不发送",
            [
                "游戏不会发送其他任何数据：没有账号、联系人、位置信息，也不会发送你的文件。游戏中显示的广告是作者自己的，内置于游戏中，不会收集任何数据。和所有网站服务器一样，服务器会看到每个连接来源的网络地址。",
            ]),
        ]),
        ["ko"] = new("ko", "포포룬 일기 개인정보 처리방침",
        [
            ("컴퓨터에 저장하는 것",
            [
                "펫 정보(이름, 태어난 시각, 마지막으로 먹이를 준 시각과 물을 간 시각), 설정(사운드, 음악, 언어), 찍은 사진, 로그 파일입니다. 이것들은 컴퓨터의 게임 데이터 폴더에 저장되며, 그 폴더를 지우면 함께 지워집니다.",
            ]),
            ("보내는 것",
            [
                "이용 통계(애널리틱스): 게임을 시작할 때, 펫이 죽었을 때, 리뷰 요청에 답했을 때, 버튼을 누를 때마다 그중 무엇이었는지(있으면 펫의 일수도)를 보냅니다. 함께 설치를 구별하기 위해 첫 실행 때 만드는 난수, 게임 이름과 버전, 게임 화면과 디스플레이의 크기, 시스템 언어를 보냅니다.",
                "펫을 다른 기기로 옮기기: 이전 코드를 발급받을 때만 펫의 이름, 태어난 시각, 임의의 사용자 번호를 보냅니다. 서버는 코드가 사용되거나 기한이 지날 때까지 보관한 뒤 삭제합니다.",
                "시작할 때 공지와 표시할 광고 종류를 서버에 묻습니다. 보내는 것은 게임 이름, 버전, 플랫폼, 언어뿐입니다.",
            ]),
            ("그 밖의 것",
            [
                "그 밖에는 아무것도 보내지 않습니다. 계정, 연락처, 위치, 컴퓨터의 파일은 보내지 않습니다. 게임에 나오는 광고는 제작자 자신의 것으로 게임에 들어 있으며 아무 정보도 모으지 않습니다. 여느 웹 서버와 마찬가지로 서버에는 요청이 온 네트워크 주소가 보입니다.",
            ]),
        ]),
    };

    /// <summary>
    /// Each page opens with an introduction under an empty heading, followed by three games with
    /// the name as heading and one paragraph. The keys are the same five as in PolicyTexts, and
    /// "en" must stay because it is the fallback. A game added or renamed here needs the same edit
    /// in each language, as nothing checks that the lists agree.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, Page> OtherAppsTexts = new Dictionary<string, Page>(StringComparer.Ordinal)
    {
        ["en"] = new("en", "More apps from Poporun Studio",
        [
            ("", ["The other small games of the studio that made Poporun Diary."]),
            ("Moss Pocket", ["Grow a round little moss ball in a tiny glass jar."]),
            ("Cloud Bakery", ["Bake fluffy cloud buns high up in the sky."]),
            ("Star Lantern", ["Float lanterns up into the sky and light up the night."]),
        ]),
        ["ja"] = new("ja", "ポポルン工房のアプリ",
        [
            ("", ["ポポルン日記をつくった工房の、ほかの小さなゲームです。"]),
            ("こけだまポケット", ["小さなびんの中で、まんまるのこけだまを育てよう。"]),
            ("雲のパン屋さん", ["空の上で、ふわふわの雲パンを焼こう。"]),
            ("ほしのランタン", ["ランタンを空に浮かべて、夜空をやさしく照らそう。"]),
        ]),
        ["tc"] = new("zh-Hant", "波波倫工作室的其他遊戲",
        [
            ("", ["製作波波倫日記的工作室推出的其他小遊戲。"]),
            ("苔球口袋", ["在小小的玻璃瓶裡，養出圓滾滾的苔球。"]),
            ("雲朵麵包店", ["在天空上烤出鬆鬆軟軟的雲朵麵包。"]),
            ("星星燈籠", ["讓燈籠飄上天空，點亮整片夜空。"]),
        ]),
        ["sc"] = new("zh-Hans", "波波伦工作室的其他游戏",
        [
            ("", ["制作波波伦日记的工作室推出的其他小游戏。"]),
            ("苔球口袋", ["在小小的玻璃瓶里，养出圆滚滚的苔球。"]),
            ("云朵面包店", ["在天空上烤出松松软软的云朵面包。"]),
            ("星星灯笼", ["让灯笼飘上天空，点亮整片夜空。"]),
        ]),
        ["ko"] = new("ko", "포포룬 공방의 다른 앱",
        [
            ("", ["포포룬 일기를 만든 공방의 다른 작은 게임들입니다."]),
            ("이끼볼 포켓", ["작은 유리병 속에서 동글동글한 이끼볼을 키워 보세요."]),
            ("구름 빵집", ["하늘 위에서 폭신폭신한 구름 빵을 구워 보세요."]),
            ("별빛 랜턴", ["랜턴을 하늘로 띄워 밤하늘을 환하게 밝혀 보세요."]),
        ]),
    };
}
