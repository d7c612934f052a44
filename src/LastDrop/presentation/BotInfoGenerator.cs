using LastDrop.Platform.Runtime;
using LastDrop.Platform.Scenes;
using LastDrop.Platform.UI;

namespace LastDrop.Presentation;

/// <summary>Gives an opponent's label a random given name when the label is created; it keeps it all race.</summary>
public sealed partial class BotInfoGenerator : Component
{
    [SceneField("_text")] private TextLabel? _text = null;

    protected override void OnCreate()
    {
        // A label placed without its reference set most likely means "this label": use the one here.
        var label = _text ?? Object.GetComponent<TextLabel>();
        if (label is null)
        {
            Engine.Log.Warning($"BotInfoGenerator on '{Object.Path}': no _text label set and none on this object; the opponent stays unnamed.");
            return;
        }

        label.Text = name();
    }

    private string name()
    {
        var names = OpponentNames.All;
        return names[Engine.Random.Range(0, names.Length)];
    }
}
