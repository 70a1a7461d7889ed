/*
 * Checks that an instantiated copy of a button is a working control of its own. The original gets
 * a click listener and an EventTrigger entry, the copy is moved aside and given different
 * listeners, and one click on each shows through a shared log which listeners ran.
 */
using System.Numerics;

namespace Engine.Tests.UI;

[Collection("engine")]
public class UiCloneTests
{
    [Fact]
    public void CopiesOfControlsDrawAndKeepTheirOwnListeners()
    {
        var ui = new UiScene();
        var canvas = UiScene.NewCanvas("c");
        var log = new List<string>();
        var original = UiScene.NewButton(canvas.Transform, "orig", 0, 0, 100, 100, log);
        var trigger = original.GameObject.AddComponent<EventTrigger>();
        var entry = new EventTrigger.Entry { EventID = EventTriggerType.PointerDown };
        entry.Callback.AddListener(_ => log.Add("orig down"));
        trigger.Triggers.Add(entry);
        ui.Frame();

        var copy = EngineObject.Instantiate(original, canvas.Transform);
        var rt = (RectTransform)copy.Transform;
        // The copy now covers x 200 to 300 and the original 0 to 100, so each click below can hit
        // just one of them.
        rt.AnchoredPosition = new Vector2(200, 0);
        copy.OnClick.AddListener(() => log.Add("copy"));
        var copyTrigger = copy.GetComponent<EventTrigger>()!;
        // The entry and its event type come along with the copy, while the callback added to the
        // original does not, as the final log shows.
        Assert.Equal(EventTriggerType.PointerDown, copyTrigger.Triggers.Single().EventID);
        copyTrigger.Triggers[0].Callback.AddListener(_ => log.Add("copy down"));
        ui.Frame();
        Assert.Equal(2, ui.Ctx.UiDraw.Count);

        ui.Click(new Vector2(250, 50));
        ui.Click(new Vector2(50, 50));
        // The down callback runs on the press and the click on the release, hence the order within
        // each pair.
        Assert.Equal(new[] { "copy down", "copy", "orig down", "orig" }, log);
    }
}
