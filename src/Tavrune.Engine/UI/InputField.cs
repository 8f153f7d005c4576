using System.Numerics;
using System.Text;
using Tavrune.Engine.Core;
using Tavrune.Engine.InputSystem;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.UI;

/// <summary>
/// A one-line text box. A click focuses it; while focused it takes the frame's typed characters,
/// "backspace" takes away the last character (a whole surrogate pair), and "return" or "enter", a
/// press anywhere else or losing interactability ends the edit. A thin caret after the last glyph
/// blinks on unscaled time; the placeholder shows while the text is empty. Composition through an
/// input method (Chinese and the like) is not supported: only characters the host reports as typed
/// arrive.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    [SceneData]
    private string content = "";

    [SceneData]
    private Text? textComponent;

    [SceneData]
    private Graphic? placeholder;

    [SceneData]
    private int characterLimit;

    private readonly StringBuilder edit = new();
    private Image? caret;
    private double blinkStart;

    public UIEvent<string> OnValueChanged = new();

    /// <summary>Raised with the text when an edit ends (Enter, a press elsewhere, lost interactability).</summary>
    public UIEvent<string> OnEndEdit = new();

    /// <summary>Blinks per second of the caret.</summary>
    public float CaretBlinkRate = 0.85f;

    /// <summary>Width of the caret in reference units.</summary>
    public float CaretWidth = 3f;

    /// <summary>Colour of the caret; clear takes the text's colour.</summary>
    public Color CaretColor = Color.Clear;

    /// <summary>Shows the text; its rich-text tags are switched off so typed brackets show as typed.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            UpdateLabel();
        }
    }

    /// <summary>Shown (enabled) while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            UpdateLabel();
        }
    }

    /// <summary>The text; setting it cuts it to the limit and notifies on a change.</summary>
    public string Content
    {
        get => content;
        set => SetContent(value, notify: true);
    }

    /// <summary>Most characters (surrogate pairs count once) the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            SetContent(content, notify: true);
        }
    }

    public bool IsFocused { get; private set; }

    public void SetTextWithoutNotify(string value) => SetContent(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            Focus();
        }
    }

    /// <summary>Starts an edit: typed characters arrive from the next Update.</summary>
    public void Focus()
    {
        if (IsFocused)
        {
            return;
        }

        IsFocused = true;
        blinkStart = Time.unscaledTimeAsDouble;
        UpdateCaret();
    }

    /// <summary>Ends the edit and raises <see cref="OnEndEdit"/>; nothing when not focused.</summary>
    public void EndEdit()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        UpdateCaret();
        OnEndEdit.Invoke(content);
    }

    protected override void OnEnable() => UpdateLabel();

    protected override void OnDisable()
    {
        base.OnDisable();
        EndEdit();
    }

    protected override void Update()
    {
        if (!IsFocused)
        {
            return;
        }

        if (!IsInteractable() || PressedElsewhere())
        {
            EndEdit();
            return;
        }

        var typed = Input.inputString;
        var changed = false;
        if (typed.Length > 0)
        {
            changed = Append(typed);
        }

        if (Input.GetKeyDown("backspace") && content.Length > 0)
        {
            changed = RemoveLast() || changed;
        }

        if (changed)
        {
            blinkStart = Time.unscaledTimeAsDouble;
            OnValueChanged.Invoke(content);
        }

        if (Input.GetKeyDown("return") || Input.GetKeyDown("enter"))
        {
            EndEdit();
            return;
        }

        UpdateCaret();
    }

    /// <summary>A press this frame that began on something other than this field (or its children).</summary>
    private bool PressedElsewhere()
    {
        if (!Input.GetMouseButtonDown(0))
        {
            return false;
        }

        for (var o = UISystem.Current.Events.Pointer.PointerPressRaycast.SceneObject; o is not null; o = o.Parent)
        {
            if (o == SceneObject)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Adds the printable characters of <paramref name="typed"/> up to the limit; true when any were added.</summary>
    private bool Append(string typed)
    {
        edit.Clear().Append(content);
        var count = CountCharacters(content);
        var added = false;
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            var pair = char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]);
            if (!pair && (char.IsControl(c) || char.IsSurrogate(c)))
            {
                // Line breaks, backspaces and stray halves of pairs are keys, not text, in a one-line field.
                continue;
            }

            if (characterLimit > 0 && count >= characterLimit)
            {
                break;
            }

            edit.Append(c);
            if (pair)
            {
                edit.Append(typed[++i]);
            }

            count++;
            added = true;
        }

        if (added)
        {
            content = edit.ToString();
            UpdateLabel();
        }

        return added;
    }

    private bool RemoveLast()
    {
        var cut = content.Length >= 2 && char.IsSurrogatePair(content[^2], content[^1]) ? 2 : 1;
        content = content[..^cut];
        UpdateLabel();
        return true;
    }

    private void SetContent(string value, bool notify)
    {
        value = Truncate(value ?? "", characterLimit);
        if (value == content)
        {
            return;
        }

        content = value;
        UpdateLabel();
        if (notify)
        {
            OnValueChanged.Invoke(content);
        }
    }

    private static string Truncate(string s, int limit) => limit <= 0 ? s : s[..EndOfCharacters(s, limit, out _)];

    private static int CountCharacters(string s)
    {
        EndOfCharacters(s, int.MaxValue, out var count);
        return count;
    }

    /// <summary>Where the first <paramref name="limit"/> characters of <paramref name="s"/> end, a surrogate pair counting as one; <paramref name="count"/> is how many there are.</summary>
    private static int EndOfCharacters(string s, int limit, out int count)
    {
        count = 0;
        var i = 0;
        while (i < s.Length && count < limit)
        {
            i += char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
            count++;
        }

        return i;
    }

    private void UpdateLabel()
    {
        if (textComponent is not null && textComponent.IsAlive)
        {
            if (textComponent.SupportRichText)
            {
                textComponent.SupportRichText = false;
            }

            textComponent.Content = content;
        }

        if (placeholder is not null && placeholder.IsAlive)
        {
            placeholder.Enabled = content.Length == 0;
        }
    }

    /// <summary>Places and blinks the caret after the text's last glyph, as the text's alignment puts it.</summary>
    private void UpdateCaret()
    {
        if (textComponent is null || !textComponent.IsAlive || textComponent.RectTransform is not { } textRect)
        {
            return;
        }

        var period = CaretBlinkRate > 0f ? 1f / CaretBlinkRate : float.MaxValue;
        var visible = IsFocused && ((Time.unscaledTimeAsDouble - blinkStart) % period) < period / 2f;
        if (caret is null || !caret.IsAlive)
        {
            if (!visible)
            {
                return;
            }

            var obj = SceneObject.CreateUI("Caret", textRect);
            caret = obj.AddComponent<Image>();
            caret.RaycastTarget = false;
        }

        caret.Enabled = visible;
        if (!visible)
        {
            return;
        }

        var rect = textRect.Rect;
        var lineHeight = TextMetrics.Measurer.LineHeight(textComponent.FontSize) * textComponent.LineSpacing;
        var width = MathF.Min(textComponent.PreferredWidth, rect.Width);
        var alignment = (int)textComponent.Alignment;
        var x = (alignment % 3) switch
        {
            0 => rect.X + width,
            1 => rect.Center.X + (width / 2f),
            _ => rect.XMax,
        };

        // A full field keeps the caret inside its rectangle rather than past its right edge.
        x = MathF.Max(rect.X, MathF.Min(x, rect.XMax - CaretWidth));
        var y = (alignment / 3) switch
        {
            0 => rect.YMax - (lineHeight / 2f),
            1 => rect.Center.Y,
            _ => rect.Y + (lineHeight / 2f),
        };

        var caretRect = caret.RectTransform!;
        caretRect.AnchorMin = caretRect.AnchorMax = caretRect.Pivot = new Vector2(0.5f, 0.5f);
        caretRect.SizeDelta = new Vector2(CaretWidth, lineHeight);
        caretRect.AnchoredPosition = new Vector2(x + (CaretWidth / 2f), y) - rect.Center;
        caret.Color = CaretColor == Color.Clear ? textComponent.Color : CaretColor;
    }
}
