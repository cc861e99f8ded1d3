using System.Text.Json.Serialization;
using Platform;

namespace Game.Content;

public partial class DataSkinItem
{
    /// <summary>
    /// The card picture of the skin, from <see cref="LoadResourcesController.LoadSpriteSkin"/>;
    /// none when the picture is missing or the row was read without a running engine.
    /// </summary>
    [JsonIgnore] public Texture2D? icon;

    partial void OnRowRead()
    {
        // rows read by tools outside the game have no resource store to take the picture from
        if (Engine.HasCurrent) icon = LoadResourcesController.Instance.LoadSpriteSkin(skinType, id);
    }
}
