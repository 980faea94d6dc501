using Dropling.Game.Localisation;
using Dropling.Game.Online;
using Dropling.Game.Screens;
using Dropling.Platform;
using Dropling.Platform.UI;
using static Dropling.Game.Scenes.HubWidgets;

namespace Dropling.Game.Scenes;

/// The share manager, the desktop capture keys and the panel that reports a share, on the
/// dialog canvas so it shows over whichever page the share started from.
public static class ShareLayout
{
    public static ShareManager Build(Scene scene, PlayObjects play)
    {
        var canvas = scene.FindObject(FrameworkScene.DialogCanvasName)!;
        var o = scene.Add("SharePanel", canvas).Hidden();
        PagesScene.AddBackdrop(scene, o, Dim);
        var box = Panel(scene, o, "Box", 0, 0, 620, 420);
        var panel = new SharePanel
        {
            Message_txt = Value(scene, box, "Message_txt", 0, -90, 540, 180, BodySize, Light),
            Folder_Btn = TextButton(scene, box, "Folder_Btn", -140, 110, 260, 104, TextRows.Share_OpenFolder, Tint.Blue, fontSize: 30),
            OK_Btn = TextButton(scene, box, "OK_Btn", 140, 110, 240, 104, TextRows.Common_OK, Tint.Green),
        };
        panel.Message_txt.wrap = true;
        o.Add(panel);
        o.Add(PagesScene.Scope(null, panel.OK_Btn, panel.Close));
        panel.OK_Btn.AddListener(panel.Close);
        panel.Folder_Btn.AddListener(panel.OpenFolder);

        var share = new ShareManager { Panel = panel };
        scene.Add("ShareManager", play.Managers).With(share).With(new Screenshot());
        return share;
    }
}
