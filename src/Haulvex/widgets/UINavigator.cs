using Haulvex.Engine;

namespace Haulvex;

/// <summary>A tab bar: its children are the tabs; choosing one highlights it, colours its label and opens its page.</summary>
/// <remarks>
/// Every tab's highlight and page is opened or closed on each choice, so an already closed page
/// records its closing event again.
/// </remarks>
public sealed class UINavigator : Component
{
    public bool CleanUI;
    public bool MemberPanel = true;
    public Color SelectedTextColor = Color.White;
    public Color NormalTextColor = Color.Gray;

    protected internal override void Awake() => Select(0);

    public void Select(int index)
    {
        if (CleanUI)
            UICleaner.Instance?.Clean();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            bool show = i == index;
            var tab = Transform.GetChild(i);
            tab.Find("Current")?.SceneObject.GetComponent<Visibility>()?.Open(show);
            var label = tab.Find("Text")?.SceneObject.GetComponent<Text>();
            if (label != null)
                label.Color = show ? SelectedTextColor : NormalTextColor;
            if (MemberPanel)
                tab.SceneObject.GetComponent<UIMember>()?.Member?.Open(show);
        }

        if (index >= 0 && index < Transform.ChildCount)
            AnalyticEvents.instance?.Log_Event(Transform.GetChild(index).SceneObject.Name + " Opened");
    }
}
