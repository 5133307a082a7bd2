using System.Numerics;
using Varnel.Engine.Geometry;
using Varnel.Engine.Scenes;

namespace Varnel.Engine.UI;

/// <summary>
/// Placement of an object in a y-up plane: a rectangle whose corners are set by anchors (fractions of the parent's
/// rectangle), offsets from those anchors, and a pivot; plus local position, scale and rotation about z.
/// World space is the screen in pixels (origin bottom-left, y up) once a <see cref="Canvas"/> scales its root.
/// </summary>
/// <remarks>
/// Main thread only. Local points are measured from the pivot: the local rectangle is
/// (−pivot.x × width, −pivot.y × height, width, height). Values are computed on demand from the parent chain.
/// </remarks>
public sealed class RectTransform : Component
{
    private Vec2 m_AnchorMin = new(0.5f, 0.5f);
    private Vec2 m_AnchorMax = new(0.5f, 0.5f);

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vec2 AnchorMin { get => m_AnchorMin; set => m_AnchorMin = value; }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vec2 AnchorMax { get => m_AnchorMax; set => m_AnchorMax = value; }

    /// <summary>The point the rectangle is placed, rotated and scaled about, as a fraction of its own size.</summary>
    public Vec2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Where the pivot sits relative to the anchors' reference point.</summary>
    public Vec2 AnchoredPosition { get; set; }

    /// <summary>The rectangle's size minus the distance between its anchors.</summary>
    public Vec2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Depth; larger values are further from the viewer. Does not affect layout or drawing order.</summary>
    public float LocalZ { get; set; }

    /// <summary>Scale about the pivot.</summary>
    public Vec3 LocalScale { get; set; } = Vec3.One;

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation { get; set; }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vec2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            Vec2 offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + (SizeDelta * Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vec2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vec2.One - Pivot));
        set
        {
            Vec2 offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + (SizeDelta * Pivot);
        }
    }

    /// <summary>The parent's transform, or null for a root.</summary>
    public RectTransform? ParentTransform => SceneObject.Parent?.Transform;

    /// <summary>The rectangle in local space, measured from the pivot.</summary>
    public Rect Rect
    {
        get
        {
            Vec2 size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in local units.</summary>
    public Vec2 Size => (ParentSize() * (m_AnchorMax - m_AnchorMin)) + SizeDelta;

    /// <summary>The pivot's position in the parent's local space (measured from the parent's pivot), with depth.</summary>
    public Vec3 LocalPosition
    {
        get
        {
            Vec2 xy = AnchorReference() + AnchoredPosition;
            return new Vec3(xy.X, xy.Y, LocalZ);
        }
        set
        {
            AnchoredPosition = new Vec2(value.X, value.Y) - AnchorReference();
            LocalZ = value.Z;
        }
    }

    /// <summary>Local-to-world matrix (row vectors: world = local × matrix).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            Vec3 local = LocalPosition;
            Matrix3x2 own = Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
                * Matrix3x2.CreateRotation(LocalRotation * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(local.X, local.Y);
            RectTransform? parent = ParentTransform;
            return parent == null ? own : own * parent.LocalToWorld;
        }
    }

    /// <summary>The pivot in world space, with the depth summed along the parent chain.</summary>
    public Vec3 Position
    {
        get
        {
            Vec2 xy = Vector2.Transform(Vec2.Zero, LocalToWorld);
            return new Vec3(xy.X, xy.Y, WorldZ());
        }
        set
        {
            RectTransform? parent = ParentTransform;
            Vec2 local = new(value.X, value.Y);
            if (parent != null && !parent.TryWorldToLocal(local, out local))
            {
                return;
            }

            LocalPosition = new Vec3(local.X, local.Y, value.Z - (parent?.WorldZ() ?? 0f));
        }
    }

    /// <summary>World scale along x and y (assumes no skew).</summary>
    public Vec2 LossyScale
    {
        get
        {
            Matrix3x2 m = LocalToWorld;
            return new Vec2(MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12)), MathF.Sqrt((m.M21 * m.M21) + (m.M22 * m.M22)));
        }
    }

    /// <summary>World scale with depth: <see cref="LossyScale"/> and the product of the local z scales.</summary>
    public Vec3 WorldScale
    {
        get
        {
            float z = 1f;
            for (RectTransform? node = this; node != null; node = node.ParentTransform)
            {
                z *= node.LocalScale.Z;
            }

            Vec2 xy = LossyScale;
            return new Vec3(xy.X, xy.Y, z);
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float WorldRotation
    {
        get
        {
            float degrees = LocalRotation;
            for (RectTransform? node = ParentTransform; node != null; node = node.ParentTransform)
            {
                degrees += node.LocalRotation;
            }

            return degrees;
        }
    }

    /// <summary>Axis-aligned bounds of the four world corners.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vec2> corners = stackalloc Vec2[4];
            GetWorldCorners(corners);
            Vec2 min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
            Vec2 max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vec2> corners)
    {
        Rect r = Rect;
        Matrix3x2 m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vec2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vec2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vec2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vec2(r.XMax, r.Y), m);
    }

    /// <summary>A local point (from the pivot) in world space.</summary>
    public Vec2 TransformPoint(Vec2 local) => Vector2.Transform(local, LocalToWorld);

    /// <summary>A world point in local space (from the pivot); false when the transform cannot be inverted (zero scale).</summary>
    public bool TryWorldToLocal(Vec2 world, out Vec2 local)
    {
        if (!Matrix3x2.Invert(LocalToWorld, out Matrix3x2 inverse))
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(world, inverse);
        return true;
    }

    /// <summary>
    /// Converts a screen point (pixels, y up) into this rectangle's local plane, measured from the pivot. Cameras in
    /// this engine show canvases in screen space, so world and screen coincide; a null camera means the same.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vec2 screenPoint, Camera? camera, out Vec2 localPoint) =>
        TryWorldToLocal(ToWorld(screenPoint, camera), out localPoint);

    /// <summary>The world point where the screen point meets this rectangle's plane (at its depth).</summary>
    public bool ScreenPointToWorldPoint(Vec2 screenPoint, Camera? camera, out Vec3 worldPoint)
    {
        Vec2 world = ToWorld(screenPoint, camera);
        worldPoint = new Vec3(world.X, world.Y, WorldZ());
        return Matrix3x2.Invert(LocalToWorld, out _);
    }

    /// <summary>Whether the screen point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vec2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPoint(screenPoint, camera, out Vec2 local) && Rect.Contains(local);

    /// <summary>Stretches the rectangle over its parent: anchors 0..1, no offsets.</summary>
    public void StretchToParent()
    {
        m_AnchorMin = Vec2.Zero;
        m_AnchorMax = Vec2.One;
        SizeDelta = Vec2.Zero;
        AnchoredPosition = Vec2.Zero;
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the change).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Vec2 parent = ParentSize() * (m_AnchorMax - m_AnchorMin);
        SizeDelta = axis == 0 ? SizeDelta with { X = size - parent.X } : SizeDelta with { Y = size - parent.Y };
    }

    private static Vec2 ToWorld(Vec2 screenPoint, Camera? camera) => camera?.ScreenToWorld(screenPoint) ?? screenPoint;

    private Vec2 ParentSize() => ParentTransform?.Size ?? Vec2.Zero;

    /// <summary>The anchors' reference point in the parent's local space: the anchor box interpolated at the pivot.</summary>
    private Vec2 AnchorReference()
    {
        RectTransform? parent = ParentTransform;
        if (parent == null)
        {
            return Vec2.Zero;
        }

        Rect parentRect = parent.Rect;
        Vec2 anchor = m_AnchorMin + ((m_AnchorMax - m_AnchorMin) * Pivot);
        return new Vec2(parentRect.X + (anchor.X * parentRect.Width), parentRect.Y + (anchor.Y * parentRect.Height));
    }

    private float WorldZ()
    {
        float z = 0f;
        for (RectTransform? node = this; node != null; node = node.ParentTransform)
        {
            z += node.LocalZ;
        }

        return z;
    }
}
