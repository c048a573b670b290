using System.Text;
using Knockabout.Engine;
using Knockabout.Engine.Tweening;
using Knockabout.Engine.UI;
using Oakrune.Miscellaneous;
using Oakrune.Systems.Resources;

namespace Oakrune.Interface;

/// <summary>
/// Shows the count of one resource as prefix + number + suffix on the text label of its object, counting
/// up or down to each new value; the first value, and the value on re-enabling, are shown at once.
/// </summary>
public sealed class PrototypeTextCounter : Behaviour
{
    /// <summary>Type of resource whose changes to subscribe to.</summary>
    [DesignerField] private ClassTypeReference resourceType = new(typeof(Resource));
    [DesignerField] private bool animateTextChanges = true;
    [Min(0)]
    [DesignerField] private float durationAnimate = 0.25f;
    [DesignerField] private string prefix = "";
    [DesignerField] private string suffix = "";

    private bool isSubscribed;
    private int currentCount;
    private bool isFirstTextChange = true;
    private readonly StringBuilder stringBuilder = new();

    private readonly Action<int> _updateText;
    private readonly Func<int> _getCount;
    private readonly Action<int> _setCount;

    public PrototypeTextCounter()
    {
        _updateText = UpdateText;
        _getCount = () => currentCount;
        _setCount = v => currentCount = v;
    }

    /// <summary>The text label on the same object, looked up on each use.</summary>
    public Text? TextLabel => GetComponent<Text>();

    public ClassTypeReference ResourceType { get => resourceType; set => resourceType = value; }
    public bool AnimateTextChanges { get => animateTextChanges; set => animateTextChanges = value; }
    public float DurationAnimate { get => durationAnimate; set => durationAnimate = value; }
    public string Prefix { get => prefix; set => prefix = value ?? ""; }
    public string Suffix { get => suffix; set => suffix = value ?? ""; }
    public bool IsSubscribed => isSubscribed;
    public int CurrentCount => currentCount;

    protected override void OnStart()
    {
        var resources = ResourcesSystem.Instance!;
        resources.SubscribeResourceChange(resourceType, _updateText);
        isSubscribed = true;
        UpdateText(resources.GetResourceCount(resourceType));
    }

    protected override void OnEnable()
    {
        if (!isSubscribed) return;
        bool animate = animateTextChanges;
        animateTextChanges = false;
        UpdateText(ResourcesSystem.Instance!.GetResourceCount(resourceType));
        animateTextChanges = animate;
    }

    protected override void OnDestroy()
    {
        if (isSubscribed && ResourcesSystem.Instance.IsPresent())
            ResourcesSystem.Instance.UnsubscribeResourceChange(resourceType, _updateText);
    }

    /// <summary>The change callback: shows <paramref name="count"/>, counting toward it when animated.</summary>
    public void UpdateText(int count)
    {
        if (!Owner.ActiveInHierarchy) return;
        if (animateTextChanges && !isFirstTextChange)
        {
            Tween.To(_getCount, _setCount, count, durationAnimate);
            StartRoutine(UpdateTextAnimation(count));
            return;
        }
        if (animateTextChanges) isFirstTextChange = false;
        InstantUpdate(count);
    }

    public void InstantUpdate(int count)
    {
        currentCount = count;
        Redraw();
    }

    /// <summary>Redraws the text every frame while enabled, until the shown number reaches <paramref name="count"/>.</summary>
    public IEnumerator<object?> UpdateTextAnimation(int count)
    {
        while (Enabled)
        {
            Redraw();
            if (currentCount == count) yield break;
            yield return null;
        }
    }

    private void Redraw()
    {
        var label = TextLabel;
        if (label == null) return;
        stringBuilder.Clear().Append(prefix).Append(currentCount).Append(suffix);
        label.text = stringBuilder.ToString();
    }
}
