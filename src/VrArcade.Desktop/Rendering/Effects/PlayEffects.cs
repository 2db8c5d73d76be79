/*
 * Watches the game once a frame and turns what it sees into short-lived effects. Update must run
 * before Draw: it moves the timers on, then samples the blade, the guns, the cubes and the walls
 * into a ring of trail points, a few countdowns and a fixed table of popups. Draw only reads that
 * state, except for hand shadows and touch outlines, which it works out on the spot with physics
 * queries. HitFlash and EyeShake expose the wall-hit countdown to whoever draws the eye and the
 * screen.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Physics;
using VrArcade.Game;
using VrArcade.Game.Play;
using VrArcade.Platform.Xr;
using VrArcade.Engine.Mathematics;

namespace VrArcade.Desktop.Rendering.Effects;

/// <summary>
/// What the window adds to the game's picture from what it sees of the game's state, never
/// changing it: a trail behind the swinging blade, a muzzle flash, a hit marker and the points
/// floating up where a target was hit, a shadow disc under each hand and an outline on what a hand
/// touches, and a shake and red flash when a wall reaches the player's head. Window thread only;
/// a steady frame allocates nothing.
/// </summary>
internal sealed class PlayEffects
{
    /// <summary>
    /// The trail is a ring of this many blade positions, one per frame, so at most 13 quads join
    /// them.
    /// </summary>
    private const int TrailSamples = 14;
    private const int MaxPopups = 16;
    private const float PopupSeconds = 1.1f;
    private const float FlashSeconds = 0.06f;
    private const float ShakeSeconds = 0.35f;
    /// <summary>
    /// Every layer but the hands, blade and bullets, so a ray or box starting at a hand does not
    /// find the hand or what it swings.
    /// </summary>
    private const int SurfaceMask = ~((1 << GameLayers.Hands) | (1 << GameLayers.Blade) | (1 << GameLayers.Bullets));

    private readonly GameHost _host;
    private readonly Vector3[] _trailBase = new Vector3[TrailSamples];
    private readonly Vector3[] _trailTip = new Vector3[TrailSamples];
    private readonly Popup[] _popups = new Popup[MaxPopups];
    /// <summary>
    /// Cubes and walls that already gave a popup. They stay destroyed for many frames, and without
    /// this set each frame would add another.
    /// </summary>
    private readonly HashSet<Engine.Scene.Component> _counted = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Scene.Component> _stale = new();
    private readonly HashSet<CubeExplodeNmix> _wallsThroughHead = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _touched = new();
    /// <summary>
    /// Point texts by value, so each distinct score is formatted once and later popups reuse the
    /// string.
    /// </summary>
    private readonly Dictionary<int, string> _pointTexts = new();
    private int _trailCount;
    /// <summary>
    /// Index of the newest sample; older ones lie behind it, wrapping round.
    /// </summary>
    private int _trailHead;
    private float _trailAlpha;
    private float _flash;
    private Vector3 _flashAt;
    /// <summary>
    /// Seconds left of a wall hit. The red flash (0.45 at its peak) and the eye shake both fade in
    /// step with it; below zero it counts as none.
    /// </summary>
    private float _shake;
    /// <summary>
    /// NaN until the first Update, which then counts as a step of zero seconds.
    /// </summary>
    private double _lastTime = double.NaN;

    public PlayEffects(GameHost host) => _host = host;

    /// <summary>Red over the whole screen after a wall hit, from 0 (none) to 1.</summary>
    public float HitFlash => Math.Clamp(_shake / ShakeSeconds, 0f, 1f) * 0.45f;

    /// <summary>A small shake of the eye after a wall hit, in metres (zero otherwise).</summary>
    public Vector3 EyeShake
    {
        get
        {
            if (_shake <= 0f)
            {
                return Vector3.Zero;
            }
            // The two sines below run at unrelated rates (1.7 and 2.3), so the eye wanders instead
            // of swinging along one line.
            float t = (float)_host.Time.Now * 60f;
            float size = 0.03f * _shake / ShakeSeconds;
            return new Vector3(MathF.Sin(t * 1.7f), MathF.Sin(t * 2.3f + 1f), 0f) * size;
        }
    }

    /// <summary>Whether points reading <paramref name="text"/> ("+18") are floating up now.</summary>
    public bool IsShowingPoints(string text)
    {
        for (int i = 0; i < MaxPopups; i++)
        {
            if (_popups[i].Text == text && _popups[i].Age < PopupSeconds)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Follows the game by one frame; call once before drawing.</summary>
    public void Update()
    {
        double now = _host.Time.Now;
        // A clock that steps back gives 0, and a long stall counts as 0.1 s at most, so effects do
        // not vanish in one jump.
        float dt = double.IsNaN(_lastTime) ? 0f : (float)Math.Clamp(now - _lastTime, 0.0, 0.1);
        _lastTime = now;
        // Timers run down before the Find and Follow steps, so an effect started in this frame is
        // drawn at its full length.
        _flash -= dt;
        _shake -= dt;
        for (int i = 0; i < MaxPopups; i++)
        {
            // Unused slots age as well, which makes them older than a popup added later, so
            // AddPopup takes them first.
            _popups[i].Age += dt;
        }
        FollowBlade(dt);
        FollowGun();
        FindHits();
        FindWallHits();
    }

    /// <summary>Draws the effects in the world; the 3D matrices must be set, depth written by the scene.</summary>
    /// <param name="glEye">The eye in GL space: points keep about the same size on the screen near and far.</param>
    public void Draw(WorldUi.CanvasRenderer text, Vector3 glEye, Vector3 glRight, Vector3 glUp)
    {
        // Flushes what is already batched, so it is drawn with the state it was queued under.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        // Shadows darken, which additive blending cannot do, so they are drawn before the switch.
        DrawHandShadows();
        DrawTouched();
        Rlgl.SetBlendMode(BlendMode.Additive);
        DrawTrail();
        DrawMuzzleFlash(glRight, glUp);
        DrawHitMarkers(glRight, glUp);
        // The additive triangles must leave the batch before alpha blending returns for the text.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(0);
        for (int i = 0; i < MaxPopups; i++)
        {
            ref readonly Popup p = ref _popups[i];
            if (p.Text is not null && p.Age < PopupSeconds)
            {
                float t = p.Age / PopupSeconds;
                // Six per cent of the distance: 0.3 m high at 5 m, and held at 0.08 m when close
                // and 0.6 m when far.
                float height = Math.Clamp(Vector3.Distance(GlSpace.ToGl(p.Position), glEye) * 0.06f, 0.08f, 0.6f);
                Vector3 at = GlSpace.ToGl(p.Position + new Vector3(0f, height * (1f + 2f * t), 0f));
                // Squaring t keeps the text readable for longer: halfway through its life it is
                // still 75 % opaque.
                var color = p.Points >= 0 ? new Engine.Rendering.Color(1f, 0.88f, 0.3f, 1f - t * t) : new Engine.Rendering.Color(1f, 0.3f, 0.3f, 1f - t * t);
                text.DrawBillboardText(p.Text, at, glRight, glUp, height, color);
            }
        }
    }

    private void FollowBlade(float dt)
    {
        IReadOnlyList<Slicer> blades = _host.ComponentsOfKind<Slicer>();
        Slicer? blade = null;
        for (int i = 0; i < blades.Count; i++)
        {
            if (blades[i].IsActiveAndEnabled)
            {
                blade = blades[i];
                break;
            }
        }
        if (blade is null)
        {
            // Drops the old samples, so a blade that comes back does not draw a streak from where
            // it was last seen.
            _trailCount = 0;
            return;
        }
        // The sword runs along its own x axis: the edge from the guard to the tip.
        Vector3 root = blade.Transform.TransformPoint(new Vector3(-0.35f, 0f, 0f));
        Vector3 tip = blade.Transform.TransformPoint(new Vector3(0.55f, 0f, 0f));
        // Must come before the head moves on: _trailHead still points at the previous frame's tip.
        float speed = _trailCount > 0 && dt > 0f ? Vector3.Distance(tip, _trailTip[_trailHead]) / dt : 0f;
        _trailHead = (_trailHead + 1) % TrailSamples;
        _trailBase[_trailHead] = root;
        _trailTip[_trailHead] = tip;
        _trailCount = Math.Min(_trailCount + 1, TrailSamples);
        // No trail below 1.5 m/s, half at 3, full from 4.5.
        float target = Math.Clamp((speed - 1.5f) / 3f, 0f, 1f);
        // Eases towards the target, closing about a fifth of the gap per frame at 60 frames a
        // second. The cap at 1 stops a long frame from overshooting.
        _trailAlpha += (target - _trailAlpha) * Math.Min(1f, dt * 12f);
    }

    private void FollowGun()
    {
        IReadOnlyList<Bullet> bullets = _host.ComponentsOfKind<Bullet>();
        IReadOnlyList<Shooting> guns = _host.ComponentsOfKind<Shooting>();
        for (int g = 0; g < guns.Count; g++)
        {
            Vector3 nozzle = guns[g].nozzleTransform.Position;
            for (int b = 0; b < bullets.Count; b++)
            {
                // A bullet still at the nozzle has just been fired.
                if (bullets[b].IsAlive && Vector3.DistanceSquared(bullets[b].Transform.Position, nozzle) < 0.02f)
                {
                    // Restarted in each frame that a bullet is within about 0.14 m (the square
                    // root of 0.02), so the flash fades only once the bullet has left.
                    _flash = FlashSeconds;
                    _flashAt = nozzle + guns[g].nozzleTransform.Forward * 0.03f;
                }
            }
        }
    }

    private void FindHits()
    {
        IReadOnlyList<CubeExplode> cubes = _host.ComponentsOfKind<CubeExplode>();
        for (int i = 0; i < cubes.Count; i++)
        {
            CubeExplode cube = cubes[i];
            if (cube.mainCube.IsDestroyed && _counted.Add(cube))
            {
                // Shot cubes show their broken copy; cut ones leave two halves.
                int points = cube.shatteredObject.ActiveSelf ? ScorePoints.GUNCUBE_SCOREPOINT : ScorePoints.SWORDCUBE_SCOREPOINT;
                AddPopup(cube.Transform.Position, points);
            }
        }
        IReadOnlyList<CubeExplodeNmix> walls = _host.ComponentsOfKind<CubeExplodeNmix>();
        for (int i = 0; i < walls.Count; i++)
        {
            CubeExplodeNmix wall = walls[i];
            // Add comes last on purpose: a wall destroyed without its broken copy showing is not
            // marked as counted, and is looked at again next frame.
            if (wall.mainCube.IsDestroyed && wall.shatteredObject.ActiveSelf && _counted.Add(wall))
            {
                AddPopup(wall.Transform.Position, ScorePoints.MURO1_SCOREPOINT);
            }
        }
        if (_wallsThroughHead.Count > 16)
        {
            _wallsThroughHead.RemoveWhere(static w => !w.IsAlive);
        }
        // The set would otherwise keep dead components for good. It is swept only above 64
        // entries, which spares most frames the walk.
        if (_counted.Count > 64)
        {
            foreach (Engine.Scene.Component c in _counted)
            {
                if (!c.IsAlive)
                {
                    _stale.Add(c);
                }
            }
            foreach (Engine.Scene.Component c in _stale)
            {
                _counted.Remove(c);
            }
            _stale.Clear();
        }
    }

    private void FindWallHits()
    {
        if (_host.MainCamera() is not { } camera)
        {
            return;
        }
        Vector3 head = camera.Transform.Position;
        IReadOnlyList<CubeExplodeNmix> walls = _host.ComponentsOfKind<CubeExplodeNmix>();
        for (int i = 0; i < walls.Count; i++)
        {
            CubeExplodeNmix wall = walls[i];
            if (wall.mainCube.IsDestroyed || wall.mainCube.GetComponent<BoxCollider>() is not { } box)
            {
                continue;
            }
            // The head in the wall's own space, measured from the box centre, so a turned wall
            // needs only three comparisons.
            Vector3 local = wall.mainCube.Transform.InverseTransformPoint(head) - box.Center;
            Vector3 half = box.Size / 2f + new Vector3(0.1f);
            // Add returns true only once per wall, so a head that stays inside does not restart
            // the shake.
            if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z && _wallsThroughHead.Add(wall))
            {
                _shake = ShakeSeconds;
            }
        }
    }

    private void AddPopup(Vector3 position, int points)
    {
        // Takes the oldest slot. When all 16 are showing, the oldest popup is cut short.
        int slot = 0;
        for (int i = 1; i < MaxPopups; i++)
        {
            if (_popups[i].Age > _popups[slot].Age)
            {
                slot = i;
            }
        }
        if (!_pointTexts.TryGetValue(points, out string? text))
        {
            // A negative number brings its own minus sign, and zero stays a bare "0".
            text = (points > 0 ? "+" : "") + points.ToString(CultureInfo.InvariantCulture);
            _pointTexts.Add(points, text);
        }
        _popups[slot] = new Popup(position, points, text, 0f);
    }

    private void DrawTrail()
    {
        if (_trailCount < 2 || _trailAlpha < 0.02f)
        {
            return;
        }
        Rlgl.Begin((int)DrawMode.Quads);
        for (int k = 0; k < _trailCount - 1; k++)
        {
            // Walks from newest to oldest. Adding TrailSamples keeps the index from going
            // negative: with the head at 0, a is 0 and b is 13.
            int a = (_trailHead - k + TrailSamples) % TrailSamples;
            int b = (a - 1 + TrailSamples) % TrailSamples;
            // Opacity falls evenly along the trail and reaches exactly 0 at the oldest sample, so
            // the tail has no hard end.
            float fa = _trailAlpha * (1f - k / (float)(_trailCount - 1));
            float fb = _trailAlpha * (1f - (k + 1) / (float)(_trailCount - 1));
            Vertex(_trailBase[a], 0.55f, 0.85f, 1f, fa * 0.1f);
            Vertex(_trailTip[a], 0.75f, 0.95f, 1f, fa * 0.8f);
            Vertex(_trailTip[b], 0.75f, 0.95f, 1f, fb * 0.8f);
            Vertex(_trailBase[b], 0.55f, 0.85f, 1f, fb * 0.1f);
        }
        Rlgl.End();
    }

    private void DrawMuzzleFlash(Vector3 glRight, Vector3 glUp)
    {
        if (_flash <= 0f)
        {
            return;
        }
        // Shrinks from 0.144 to 0.054 as the countdown runs out.
        float size = 0.09f * (0.6f + _flash / FlashSeconds);
        Star(GlSpace.ToGl(_flashAt), glRight, glUp, size, 1f, 0.85f, 0.4f, 1f);
    }

    private void DrawHitMarkers(Vector3 glRight, Vector3 glUp)
    {
        for (int i = 0; i < MaxPopups; i++)
        {
            ref readonly Popup p = ref _popups[i];
            // The marker shares the popup's slot and age, but lives only for its first quarter
            // second, growing from 0.25 to 0.6 as it fades.
            if (p.Text is not null && p.Age < 0.25f)
            {
                float t = p.Age / 0.25f;
                Star(GlSpace.ToGl(p.Position), glRight, glUp, 0.25f + 0.35f * t, 1f, 1f, 1f, 1f - t);
            }
        }
    }

    /// <summary>A four-pointed burst facing the eye.</summary>
    private static void Star(Vector3 c, Vector3 right, Vector3 up, float size, float r, float g, float b, float a)
    {
        Vector3 x = right * size, y = up * size, xs = right * size * 0.12f, ys = up * size * 0.12f;
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int arm = 0; arm < 4; arm++)
        {
            Vector3 dir = arm switch { 0 => x, 1 => -x, 2 => y, _ => -y };
            // Each arm's base spreads across its direction: upwards for the horizontal arms,
            // sideways for the vertical ones.
            Vector3 side = arm < 2 ? ys : xs;
            RawVertex(c + side, r, g, b, a);
            RawVertex(c - side, r, g, b, a);
            RawVertex(c + dir, r, g, b, 0f);
        }
        Rlgl.End();
    }

    private void DrawHandShadows()
    {
        IReadOnlyList<XrController> hands = _host.ComponentsOfKind<XrController>();
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int i = 0; i < hands.Count; i++)
        {
            XrController hand = hands[i];
            if (!hand.IsActiveAndEnabled)
            {
                continue;
            }
            Vector3 from = hand.Transform.Position;
            // A hand with no surface within 2.5 m below it gets no shadow.
            if (!_host.Physics.Raycast(from, -Axes.Up, 2.5f, SurfaceMask, out RaycastHit hit, includeTriggers: false))
            {
                continue;
            }
            // Nearer the surface: smaller and darker, so the height reads at a glance.
            float height = hit.Distance;
            // At 1 m the disc has a radius of 0.085 and an opacity of 0.4; at the surface, 0.035
            // and 0.75.
            float radius = 0.035f + height * 0.05f;
            float alpha = Math.Clamp(0.75f - height * 0.35f, 0.2f, 0.75f);
            // Lifted 4 mm off the surface, so the two do not flicker through each other.
            Vector3 centre = GlSpace.ToGl(hit.Point + hit.Normal * 0.004f);
            Vector3 n = GlSpace.ToGl(hit.Normal);
            // Crosses with an axis that is not nearly parallel to the normal; otherwise the
            // product would be close to zero and could not be normalized.
            Vector3 u = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ));
            Vector3 v = Vector3.Cross(n, u);
            const int segments = 20;
            for (int s = 0; s < segments; s++)
            {
                float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
                RawVertex(centre, 0.02f, 0.02f, 0.05f, alpha);
                RawVertex(centre + (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * radius, 0.02f, 0.02f, 0.05f, 0f);
                RawVertex(centre + (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * radius, 0.02f, 0.02f, 0.05f, 0f);
            }
        }
        Rlgl.End();
    }

    private void DrawTouched()
    {
        IReadOnlyList<XrController> hands = _host.ComponentsOfKind<XrController>();
        Rlgl.Begin((int)DrawMode.Lines);
        for (int i = 0; i < hands.Count; i++)
        {
            XrController hand = hands[i];
            if (!hand.IsActiveAndEnabled)
            {
                continue;
            }
            // One list serves each hand in turn, which avoids an allocation per frame.
            _touched.Clear();
            _host.Physics.OverlapBox(hand.Transform.Position, new Vector3(0.06f), hand.Transform.Rotation, SurfaceMask, _touched, includeTriggers: false);
            for (int c = 0; c < _touched.Count; c++)
            {
                if (_touched[c] is BoxCollider box)
                {
                    Outline(box);
                }
            }
        }
        Rlgl.End();
    }

    /// <summary>The touched box's edges, a little outside it, in amber.</summary>
    private static void Outline(BoxCollider box)
    {
        // Scaled before the centre is added, so the outline grows evenly round the box, even when
        // the box is off its object's origin.
        Vector3 half = box.Size / 2f * 1.08f;
        Engine.Scene.Transform t = box.Transform;
        for (int edge = 0; edge < 12; edge++)
        {
            // Edges 0 to 3 run along x, 4 to 7 along y, 8 to 11 along z, and the two low bits pick
            // the side on the other axes. Edge 6 runs along y at low x and high z.
            int axis = edge / 4;
            float s1 = (edge & 1) == 0 ? -1f : 1f, s2 = (edge & 2) == 0 ? -1f : 1f;
            Vector3 a = Corner(axis, -1f, s1, s2, half) + box.Center, b = Corner(axis, 1f, s1, s2, half) + box.Center;
            RawVertex(GlSpace.ToGl(t.TransformPoint(a)), 1f, 0.83f, 0.3f, 1f);
            RawVertex(GlSpace.ToGl(t.TransformPoint(b)), 1f, 0.83f, 0.3f, 1f);
        }
    }

    private static Vector3 Corner(int axis, float along, float s1, float s2, Vector3 half) => axis switch
    {
        0 => new Vector3(along * half.X, s1 * half.Y, s2 * half.Z),
        1 => new Vector3(s1 * half.X, along * half.Y, s2 * half.Z),
        _ => new Vector3(s1 * half.X, s2 * half.Y, along * half.Z),
    };

    /// <summary>
    /// For world positions only. A point already in GL space goes to RawVertex, as converting it
    /// twice would mirror z back.
    /// </summary>
    private static void Vertex(Vector3 world, float r, float g, float b, float a) => RawVertex(GlSpace.ToGl(world), r, g, b, a);

    private static void RawVertex(Vector3 gl, float r, float g, float b, float a)
    {
        // Colour and texture coordinate must be set before the position, because Vertex3f emits
        // the vertex with whatever is current.
        Rlgl.Color4f(r, g, b, Math.Clamp(a, 0f, 1f));
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex3f(gl.X, gl.Y, gl.Z);
    }

    /// <summary>
    /// A null Text marks a slot never used. Being a struct, it is aged in place within the array.
    /// </summary>
    private record struct Popup(Vector3 Position, int Points, string? Text, float Age);
}
