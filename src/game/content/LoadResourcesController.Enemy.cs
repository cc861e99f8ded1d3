using System.Numerics;
using Platform;

namespace Game.Content;

public sealed partial class LoadResourcesController
{
    /// <summary>
    /// The computer runner of the template "Prefabs/Enemies/Enemy{id}", as a source of runners of
    /// type <typeparamref name="T"/> taken from the object pool. Shares the template cache of
    /// <see cref="LoadCharacterEnemy(int)"/>; none (with a logged error naming the file) when the
    /// template is missing.
    /// </summary>
    public CharacterEnemyTemplate<T>? LoadCharacterEnemy<T>(int id) where T : CharacterEnemy
    {
        var template = LoadCharacterEnemy(id);
        if (template == null)
        {
            Log.Error($"{ResourcesFolderPath.FOLDER_ENEMY}{string.Format(System.Globalization.CultureInfo.InvariantCulture, ENEMY_FORMAT, id)}: no runner template there", "LoadResourcesController");
            return null;
        }
        return new CharacterEnemyTemplate<T>(template);
    }
}

/// <summary>A computer-runner template whose instances carry a <typeparamref name="T"/> on their root.</summary>
public sealed class CharacterEnemyTemplate<T> where T : CharacterEnemy
{
    public CharacterEnemyTemplate(ObjectTemplate template) => Template = template;

    public ObjectTemplate Template { get; }

    /// <summary>
    /// Takes an instance from the object pool at <paramref name="position"/>. An instance without a
    /// <typeparamref name="T"/> on its root goes straight back and gives none (with a logged error).
    /// </summary>
    public T? Spawn(Vector3 position, Quaternion rotation)
    {
        var go = Pools.Spawn(Template, position, rotation);
        var runner = go.GetComponent<T>();
        if (runner != null) return runner;
        Log.Error($"{Template.Path}: the root object has no {typeof(T).Name} component", "LoadResourcesController");
        Pools.Despawn(go);
        return null;
    }
}
