using Dropling.Game.Scenes;
using Dropling.Platform;

namespace Dropling.Game.Gameplay;

/// Steers the character as a careful player would, through the "Horizontal" axis only: it reads
/// the floors below, drops toward the best landing it can reach, keeps away from spikes and the
/// trap, and likes springs low in the shaft (each bounce heals) and conveyors about as well as
/// plain floors.
///
/// Plans are made in the floors' frame: everything rises together, so leaving a floor is a free
/// fall from rest relative to the floors, and a floor lower down is reached after the time that
/// fall takes, whatever the shaft's speed.
public sealed class Autopilot : Behaviour
{
    const float HalfFloor = ShaftScene.FloorWidth / 2;
    const float HalfPlayer = ShaftScene.PlayerWidth / 2;
    const float FloorTop = ShaftScene.FloorHeight / 2;
    /// A resting character's feet sit this far above the floor's top (the physics' skin).
    const float RestGap = 0.015f;
    /// Colliders touch 0.02 apart, so a character still stands on an end it overlaps by nothing.
    const float Skin = 0.025f;
    /// Extra room past a floor's edge before the character is clear of it.
    const float EdgeClear = Skin + 0.04f;
    /// How far inside a floor's ends to aim a landing.
    const float LandMargin = 0.3f;
    /// A new plan must beat the one being followed by this much.
    const float Hysteresis = 0.4f;
    const float Unreachable = float.MaxValue;

    public Shaft? Shaft;

    // Per-step snapshot of the floors that can be landed on.
    float[] _x = [], _top = [];
    int[] _type = [];
    Floor?[] _floor = [];
    int _n;

    // The plan being followed: the floor to land on (or -1), and where to walk off the support.
    Floor? _target;
    float _targetX;
    int _exitSide;
    float _g, _vx, _rise, _hp;
    int _maxHp;

    protected override void PhysicsStep() => Engine.Input.AxisOverride = Decide();

    protected override void Hidden()
    {
        Engine.Input.AxisOverride = null;
        _target = null;
    }

    float Decide()
    {
        var shaft = Shaft;
        if (shaft is null) return 0;
        var player = shaft.Player;
        if (shaft.Game.GameStatus != GameManager.StateRunning || !player.gameObject.ActiveInHierarchy || player.Rb2d is null)
        {
            _target = null;
            return 0;
        }
        float dt = Engine.FixedDeltaTime;
        _g = -Platform.Physics.PhysicsWorld.Gravity * player.Rb2d.gravityScale;
        _vx = player.Speed / dt;
        _rise = shaft.Floors.Speed / dt;
        _hp = player.HP;
        _maxHp = player.MaxHP;
        Snapshot(shaft.Floors);

        var pos = player.gameObject.Position2;
        float vRel = player.Rb2d.velocity.Y - _rise;
        int support = Support(pos.X, pos.Y);
        float bestCost;
        Floor? bestTarget;
        float bestX;
        int bestSide;
        if (support >= 0)
            PlanFromFloor(support, pos.X, out bestCost, out bestTarget, out bestX, out bestSide);
        else
        {
            PlanInAir(pos.X, pos.Y, vRel, out bestCost, out bestTarget, out bestX);
            bestSide = 0;
        }

        // Keep following the current plan unless the new one is clearly better or the old is gone.
        float current = CurrentPlanCost(support, pos, vRel);
        if (current == Unreachable || bestCost < current - Hysteresis)
        {
            _target = bestTarget;
            _targetX = bestX;
            _exitSide = bestSide;
        }
        float goal = support >= 0 && _exitSide != 0 ? ExitX(support, _exitSide) : _targetX;
        if (support >= 0 && _exitSide == 0 && _target is null) goal = _x[support];
        float dx = goal - pos.X;
        return MathF.Abs(dx) <= player.Speed * 0.5f ? 0 : MathF.Sign(dx);
    }

    void Snapshot(FloorManager floors)
    {
        var list = floors.Floors;
        if (_x.Length < list.Count)
        {
            _x = new float[list.Count];
            _top = new float[list.Count];
            _type = new int[list.Count];
            _floor = new Floor?[list.Count];
        }
        _n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var f = list[i];
            if (!f.gameObject.ActiveInHierarchy || f.Col2D is not { enabled: true }) continue;
            var p = f.gameObject.Position2;
            _x[_n] = p.X;
            _top[_n] = p.Y + FloorTop;
            _type[_n] = f.GetType();
            _floor[_n] = f;
            _n++;
        }
    }

    int Support(float px, float py)
    {
        for (int i = 0; i < _n; i++)
            if (MathF.Abs(px - _x[i]) < HalfFloor + HalfPlayer + Skin && MathF.Abs(py - _top[i] - RestGap) < 0.04f) return i;
        return -1;
    }

    float ExitX(int support, int side) => _x[support] + side * (HalfFloor + HalfPlayer + EdgeClear);

    float LeftLimit => (Shaft?.InnerLeft ?? -2.5f) + HalfPlayer + 0.02f;
    float RightLimit => (Shaft?.InnerRight ?? 2.5f) - HalfPlayer - 0.02f;

    /// Standing: stay, or walk off one end and drop toward the best floor that end can reach.
    void PlanFromFloor(int s, float px, out float cost, out Floor? target, out float targetX, out int side)
    {
        cost = StayCost(s);
        target = null;
        targetX = _x[s];
        side = 0;
        for (int dir = -1; dir <= 1; dir += 2)
        {
            float exit = ExitX(s, dir);
            if (exit < LeftLimit || exit > RightLimit) continue;
            float walk = MathF.Abs(exit - px) / Math.Max(_vx, 1e-3f);
            // Too late if the floor reaches the top before the character is off it.
            if (_top[s] - FloorTop + _rise * walk > ShaftScene.TopPosY - 0.15f) continue;
            for (int c = 0; c < _n; c++)
            {
                if (c == s || _top[c] > _top[s] - 0.3f) continue;
                float k = DropCost(exit, _top[s] + RestGap, 0, c, s, dir, out int landed, out float landX);
                if (k == Unreachable) continue;
                k += 0.05f * walk;
                if (k < cost)
                {
                    cost = k;
                    target = _floor[landed];
                    targetX = landX;
                    side = dir;
                }
            }
        }
    }

    void PlanInAir(float px, float py, float vRel, out float cost, out Floor? target, out float targetX)
    {
        cost = Unreachable;
        target = null;
        targetX = px;
        for (int c = 0; c < _n; c++)
        {
            if (_top[c] > py - 0.02f) continue;
            float k = DropCost(px, py, vRel, c, -1, 0, out int landed, out float landX);
            if (k < cost)
            {
                cost = k;
                target = _floor[landed];
                targetX = landX;
            }
        }
    }

    /// The cost of dropping from (x0, y0) with relative vertical speed vRel toward floor c, steering
    /// straight for a landing point on it; `landed` is the floor actually met first on the way.
    /// Leaving floor s by its `dir` end, the character may only turn back under s once its head
    /// has cleared the floor.
    float DropCost(float x0, float y0, float vRel, int c, int s, int dir, out int landed, out float landX)
    {
        landed = c;
        landX = Math.Clamp(x0, _x[c] - HalfFloor + LandMargin, _x[c] + HalfFloor - LandMargin);
        landX = Math.Clamp(landX, LeftLimit, RightLimit);
        float need = landX - x0;
        bool turnsBack = s >= 0 && MathF.Sign(need) == -dir;
        float clearT = turnsBack ? FallTime(ShaftScene.PlayerHeight + ShaftScene.FloorHeight + 0.05f, 0) : 0;
        float tc = FallTime(y0 - _top[c], vRel);
        float xAt = XAt(x0, need, tc, clearT);
        float partial = 0;
        if (MathF.Abs(xAt - landX) > 0.01f)
        {
            // Not all the way to the aim point: still fine if the character ends up over the floor.
            if (MathF.Abs(xAt - _x[c]) > HalfFloor + HalfPlayer - 0.08f) return Unreachable;
            partial = 0.6f;
            landX = xAt;
        }
        // The first floor between here and there that the path crosses takes the landing.
        float bestTop = _top[c];
        for (int i = 0; i < _n; i++)
        {
            if (i == c || i == s || _top[i] >= y0 - 0.02f || _top[i] <= bestTop) continue;
            float ti = FallTime(y0 - _top[i], vRel);
            float xi = XAt(x0, need, ti, clearT);
            if (MathF.Abs(xi - _x[i]) < HalfFloor + HalfPlayer)
            {
                landed = i;
                bestTop = _top[i];
                tc = ti;
                partial = 0.3f;
            }
        }
        float landY = _top[landed] + _rise * tc;
        return LandingCost(_type[landed], landY) + partial + 0.05f * tc;
    }

    float XAt(float x0, float need, float t, float clearT)
    {
        float reach = _vx * MathF.Max(0, t - clearT);
        return x0 + MathF.Sign(need) * MathF.Min(MathF.Abs(need), reach);
    }

    /// Time to fall a relative height d starting at relative vertical speed v.
    float FallTime(float d, float v)
    {
        if (d <= 0) return 0;
        float g = MathF.Max(_g, 0.1f);
        return (v + MathF.Sqrt(v * v + 2 * g * d)) / g;
    }

    float LandingCost(int type, float y)
    {
        float heal = _hp < _maxHp ? -0.3f : 0;
        float k = type switch
        {
            Floor.Spiked => _hp > 8 ? 6 : _hp > 4 ? 12 : 1000,
            Floor.Spring => y < 0.5f ? heal - 0.2f : y < 1.5f ? 2 : 10,
            Floor.Cloud => 1 + heal,
            Floor.ConveyorRight or Floor.ConveyorLeft => 0.4f + heal,
            _ => heal,
        };
        return k + HeightCost(y);
    }

    /// High floors carry the character to the trap soon; very low ones leave nowhere to go.
    static float HeightCost(float y)
    {
        float k = 0;
        if (y > 0.8f) k += (y - 0.8f) * (y - 0.8f) * 4;
        if (y < -4f) k += (-4f - y) * 3;
        return k;
    }

    float StayCost(int s)
    {
        float y = _top[s] - FloorTop + _rise * 1.5f;
        float k = _type[s] switch
        {
            Floor.Cloud => 5,
            Floor.Spiked => 0.5f,
            Floor.ConveyorRight or Floor.ConveyorLeft => 0.2f,
            _ => 0,
        };
        if (y > ShaftScene.TopPosY - 1.2f) return 500 + y;
        return k + HeightCost(y);
    }

    /// What the plan being followed costs now, or Unreachable when it no longer holds.
    float CurrentPlanCost(int support, System.Numerics.Vector2 pos, float vRel)
    {
        if (_target is null)
            return support >= 0 && _exitSide == 0 ? StayCost(support) : Unreachable;
        int c = IndexOf(_target);
        if (c < 0 || c == support) return Unreachable;
        if (support >= 0)
        {
            if (_exitSide == 0) return Unreachable;
            float exit = ExitX(support, _exitSide);
            if (exit < LeftLimit || exit > RightLimit || _top[c] > _top[support] - 0.3f) return Unreachable;
            float k = DropCost(exit, _top[support] + RestGap, 0, c, support, _exitSide, out int landed, out _);
            return landed == c ? k : Unreachable;
        }
        if (_top[c] > pos.Y - 0.02f) return Unreachable;
        float a = DropCost(pos.X, pos.Y, vRel, c, -1, 0, out int l, out float lx);
        if (l != c) return Unreachable;
        _targetX = lx;
        _exitSide = 0;
        return a;
    }

    int IndexOf(Floor f)
    {
        for (int i = 0; i < _n; i++)
            if (ReferenceEquals(_floor[i], f)) return i;
        return -1;
    }
}
