using PulseEngine;

namespace PulseRoad;

/// <summary>
/// The language list: one entry per language of the language table, each name in its own script
/// and font. Choosing one stores it, reloads the texts and tells every entry (and every label of the
/// game) at once. The top bar is hidden while the list is up.
/// </summary>
public sealed partial class UILanguage : UIBase
{
    public const string Template = "UILanguage";
    // Every language fits the list without scrolling.
    public const float ItemHeight = 44;
    public const float ItemGap = 4;

    /// <summary>The entries made so far, reused on every show.</summary>
    public List<UILanguageItem> itemList = new();
    SceneObject? listParent;
    SceneObject? itemTemplate;

    public static UILanguage I() => Client.Singleton<UILanguage>.Instance;

    public override void Init()
    {
        Nodes.Close.In(paramList)?.OnClick.AddListener(Hide);
        listParent = Nodes.ListParent.In(paramList);
        itemTemplate = Nodes.Item.In(paramList);
        itemTemplate?.SetActive(false);
        itemList.Clear();
    }

    protected override void OnBack() => Hide();

    public override void Show()
    {
        LoadTemplate(Template, UILayer.Canvas2DMsg, false);
        base.Show();
        Build();
        UITop.I().Hide();
    }

    public override void Hide()
    {
        base.Hide();
        UITop.I().Show();
    }

    void Build()
    {
        var lm = LanguagesManager.Instance;
        if (!lm.IsLoaded) lm.InitLanguage();
        if (listParent == null || itemTemplate == null) return;
        var codes = lm.SupportedList;
        var names = lm.SupportedListShow;
        for (int i = 0; i < codes.Count; i++)
        {
            UILanguageItem item;
            if (i < itemList.Count) item = itemList[i];
            else
            {
                var o = SceneObject.Instantiate(itemTemplate, listParent);
                o.Name = "子节点" + i;
                var rt = o.GetComponent<RectTransform>();
                if (rt != null) rt.AnchoredPosition = new System.Numerics.Vector2(0, -i * (ItemHeight + ItemGap));
                item = o.GetOrAddComponent<UILanguageItem>();
                itemList.Add(item);
            }
            item.dataParam = codes[i] + "_" + (i < names.Count ? names[i] : codes[i]);
            item.SceneObject.SetActive(true);
            item.Refresh();
        }
        for (int i = codes.Count; i < itemList.Count; i++) itemList[i].SceneObject.SetActive(false);
        var content = listParent.GetComponent<RectTransform>();
        if (content != null) content.SizeDelta = content.SizeDelta with { Y = codes.Count * (ItemHeight + ItemGap) };
    }
}

/// <summary>
/// One entry of the language list: the language's own name (Arabic shaped, each in its language's
/// font, Chinese and Japanese a little smaller, Arabic larger) and the mark of the chosen language.
/// </summary>
public sealed class UILanguageItem : Component
{
    /// <summary>The language code, "_" and its display name.</summary>
    public string dataParam = "";
    public UIText? mLanguageName;
    public UIButton? btn;
    public SceneObject? select;
    Action<object?>? changed;

    /// <summary>The templates are drawn at half the size of the phone screens these sizes were made for.</summary>
    public const float DesignScale = 0.5f;

    public const string ArabicName = "العربية";

    protected override void Awake()
    {
        mLanguageName = SceneObject.Find("名字")?.GetComponent<UIText>();
        btn = SceneObject.GetComponent<UIButton>();
        select = SceneObject.Find("选中");
        btn?.OnClick.AddListener(Click);
        changed = _ => Refresh();
        World.Current.Messages.Subscribe("UIChangeLanguage", changed);
    }

    protected override void OnDestroy()
    {
        if (changed != null && World.Exists) World.Current.Messages.Unsubscribe("UIChangeLanguage", changed);
        changed = null;
    }

    public string Code => dataParam.Split('_', 2)[0];
    public string DisplayName => dataParam.Contains('_') ? dataParam.Split('_', 2)[1] : dataParam;

    /// <summary>The name's font size on a phone screen: 46 for Japanese and Chinese, 60 for Arabic, 48 otherwise.</summary>
    public static float FontSizeFor(string displayName) => displayName switch
    {
        "日本語" or "简体中文" or "繁体中文" or "繁體中文" => 46,
        ArabicName => 60,
        _ => 48,
    };

    public void Refresh()
    {
        string name = DisplayName;
        if (mLanguageName != null)
        {
            mLanguageName.FontSize = FontSizeFor(name) * DesignScale;
            mLanguageName.Text = name == ArabicName ? ArabicShaper.Shape(name) : name;
            // Each name in its own script's font, whatever the interface language.
            mLanguageName.Font = GameFonts.For(Code);
        }
        select?.SetActive(DataManager.Language == Code);
    }

    public void Click()
    {
        DataManager.Language = Code;
        LanguagesManager.Instance.InitLanguage();
        World.Current.Messages.Send("UIChangeLanguage");
    }
}
