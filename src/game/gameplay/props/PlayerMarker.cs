using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// Marks the player's runner among the crowd: a bright arrow bobbing over its head and a "YOU"
/// label that faces the camera. Both go once the runner is dead.
/// </summary>
public sealed class PlayerMarker : Behaviour
{
    public float height = 3.0f;
    public Color color = new(1f, 0.86f, 0.1f);

    Transform? arrow;
    TextMesh? label;
    CharacterBase? runner;
    float age;

    public TextMesh? Label => label;
    public Transform? Arrow => arrow;

    public override void Awake()
    {
        runner = GetComponent<CharacterBase>();
        var root = new GameObject("Marker");
        root.transform.SetParent(transform, false);
        var a = new GameObject("Arrow");
        a.transform.SetParent(root.transform, false);
        var mr = a.AddComponent<MeshRenderer>();
        mr.mesh = PrimitiveMesh.Cone;
        mr.color = color;
        mr.emission = 0.35f;
        mr.castShadows = false;
        a.transform.localScale = new Vector3(0.9f, 1.0f, 0.9f);
        // the cone points up as made; turned over it points down at the runner
        a.transform.localRotation = MathUtil.FromEuler(180f, 0f, 0f);
        arrow = a.transform;
        var l = new GameObject("You");
        l.transform.SetParent(root.transform, false);
        l.transform.localPosition = new Vector3(0f, height + 1.2f, 0f);
        label = l.AddComponent<TextMesh>();
        label.characterSize = 0.9f;
        label.color = color;
        label.outlineColor = new Color(0.35f, 0.12f, 0.02f, 1f);
        l.AddComponent<InteractiveFollowCamera>();
    }

    public override void Start()
    {
        if (label != null) label.text = GameTexts.Get("you", "YOU");
    }

    public override void Update()
    {
        age += Engine.Time.deltaTime;
        bool show = runner == null || !runner.isDeath;
        if (arrow != null)
        {
            if (arrow.gameObject.activeSelf != show) arrow.gameObject.SetActive(show);
            arrow.localPosition = new Vector3(0f, height + 0.15f * MathF.Sin(age * 5f), 0f);
        }
        if (label != null && label.gameObject.activeSelf != show) label.gameObject.SetActive(show);
    }
}
