namespace Vorsk.UI;

/// <summary>
/// A text field that reads its text as markup: &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;font color='#ff0000' size='20'
/// face='font'&gt;, &lt;a href='data'&gt;link&lt;/a&gt;, &lt;img src='ui://Pkg/item' width='32' height='32'/&gt;,
/// &lt;br/&gt; and the entities &amp;lt; &amp;gt; &amp;amp; &amp;quot; &amp;apos; &amp;nbsp;; tags nest, and anything
/// that is not well-formed markup shows as it is written. A click on a link raises "onClickLink"
/// (<see cref="GObject.OnClickLink"/>) with the link's data, bubbling to the parents. Characters and sequences found in
/// <see cref="Emojies"/> show as that item.
/// </summary>
public class GRichTextField : GTextField
{
    /// <summary>A new empty rich text field.</summary>
    public GRichTextField()
    {
        OnClick.AddOwn(context =>
        {
            var local = RichTextField.GlobalToLocal(context.InputEvent.Position);
            if (RichTextField.GetLinkAt(local) is { } data) BubbleEvent("onClickLink", data);
        });
    }

    protected override void CreateDisplayObject() => DisplayObject = _field = new RichTextField();

    /// <summary>The display object: the laid-out markup, its links and images.</summary>
    public RichTextField RichTextField => (RichTextField)_field;

    /// <summary>The emoji table (code point sequences to items), or null; see <see cref="Emoji.KeyOf"/>.</summary>
    public Dictionary<ulong, Emoji>? Emojies
    {
        get => RichTextField.Emojies;
        set
        {
            RichTextField.Emojies = value;
            ApplyFormat();
        }
    }

    /// <summary>Shows the code point sequence of <paramref name="key"/> (see <see cref="Emoji.KeyOf"/>) as the item at <paramref name="url"/>, <paramref name="width"/> × <paramref name="height"/> pixels (0: the item's size).</summary>
    public void SetEmoji(ulong key, string url, float width, float height)
    {
        var table = Emojies ?? new Dictionary<ulong, Emoji>();
        table[key] = new Emoji(url, width, height);
        Emojies = table;
    }

    /// <summary>Forgets every emoji.</summary>
    public void ClearEmojies() => Emojies = null;
}
