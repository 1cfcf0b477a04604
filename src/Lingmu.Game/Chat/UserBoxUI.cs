/*
 * Copies one UserData into the labels of a list entry and shows one of two status objects; the
 * widget fields it writes to must be assigned before SetChatBoxData is called.
 */
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Ui;

namespace Lingmu.Game.Chat;

/// <summary>One entry of the online-user list.</summary>
public sealed class UserBoxUI : Component
{
    public Image head = null!;
    public Label uname = null!;
    public Label level = null!;
    public Label cultivation = null!;
    public Label power = null!;
    public SceneObject isActive = null!;
    public SceneObject disActive = null!;

    public void SetChatBoxData(UserData userData)
    {
        uname.Text = userData.uname;
        level.Text = userData.level;
        cultivation.Text = userData.cultivation;
        power.Text = userData.power;
        // Both are set each time, so an entry reused for another user keeps no old status.
        isActive.SetActive(userData.isActive);
        disActive.SetActive(!userData.isActive);
    }
}
