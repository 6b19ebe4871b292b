using System.Numerics;
using Quillmark.Engine;

namespace Quillmark.Bench;

/// <summary>
/// The game's own Game scene made as busy as play makes it, kept busy for as long as a benchmark runs:
/// <c>Busiest</c> is the last wave of the last stage against a row of soldiers firing, hydrants spraying, tear gas
/// and a bomb, each gimmick placed again when its time is up: its 32 zombies walk in, the first bombs throw 7 of
/// them off the arena (they fall and die), so its measured frames hold 25 zombies and a few shots in flight (the
/// census prints what it holds); <c>Stress</c> is 300 zombies (or <c>--zombies N</c>, all kept on the floor),
/// 60 soldiers firing, some 200 shots in flight and 400 confetti; <c>Steady</c> is the busiest wave with its
/// hydrants and gas placed once and kept at work, so that a frame of it places nothing; <c>Strikes</c> is that wave
/// walking into the row of soldiers and the king and striking them, nothing else placed. Zombies and the king cannot die, so the scene
/// stays at its peak. Works on either host: the director waits for the stage, then builds the rest.
/// </summary>
internal static class BusyScene
{
    public enum Kind { Busiest, Stress, Steady, Strikes }

    public const int STAGE = 5, WAVE = 4;

    /// <summary>Boots the real game into its Game scene on the last stage, with a director that takes over once the stage stands.</summary>
    public static Director Boot(Kind kind, int zombies = 300)
    {
        Log.Sink = null;
        GameRandom.InitState(5);
        GameManager.FixedStageOverride = STAGE;
        QuillmarkGame.Start();
        QuillmarkGame.Register();
        SceneManager.LoadScene(QuillmarkGame.GAME_SCENE);
        var go = new GameObject("BenchDirector");
        SceneManager.DontDestroyOnLoad(go);
        var d = go.AddComponent<Director>();
        d.kind = kind;
        d.crowd = zombies;
        return d;
    }

    public sealed class Director : MonoBehaviour
    {
        public Kind kind;
        /// <summary>How many zombies the stress scene walks.</summary>
        public int crowd = 300;
        /// <summary>Whether the scene has reached its peak: everything placed, the shots flying.</summary>
        public bool Busy => m_built && m_clock > 3f;
        public int Zombies => StageManager.Instance?.EnemyTransform?.childCount ?? 0;
        /// <summary>Shots in flight now (a walk of the shots' container: call it outside the timed frame).</summary>
        public int CountShots()
        {
            int shots = 0;
            var temp = GameManager.Instance?.tempTransform;
            if (temp != null)
                for (int i = 0; i < temp.childCount; i++)
                    if (temp.GetChild(i).GetComponent<Bullet>() is { isFlying: true, gameObject.activeSelf: true }) shots++;
            return shots;
        }
        /// <summary>Strikes begun so far: a zombie's blow switched on.</summary>
        public int Strikes { get; private set; }
        readonly List<Enemy> m_strikers = new();
        readonly List<bool> m_striking = new();
        public int Confetti => m_confetti.Count;

        /// <summary>Zombies standing on the arena's floor (64 m by 50 m about z = 8), not thrown off it or far away.</summary>
        public int OnArena()
        {
            var enemies = StageManager.Instance?.EnemyTransform;
            if (enemies == null) return 0;
            int n = 0;
            for (int i = 0; i < enemies.childCount; i++)
            {
                var p = enemies.GetChild(i).position;
                if (p.Y > -1f && p.Y < 3f && MathF.Abs(p.X) <= 32f && p.Z >= -17f && p.Z <= 33f) n++;
            }
            return n;
        }

        /// <summary>Where the zombies off the arena are: fallen, above, past a side, past the front or the back.</summary>
        public string OffArena()
        {
            var enemies = StageManager.Instance?.EnemyTransform;
            if (enemies == null) return "";
            int fell = 0, up = 0, side = 0, front = 0, back = 0;
            for (int i = 0; i < enemies.childCount; i++)
            {
                var p = enemies.GetChild(i).position;
                if (p.Y <= -1f) fell++;
                else if (p.Y >= 3f) up++;
                else if (MathF.Abs(p.X) > 32f) side++;
                else if (p.Z < -17f) front++;
                else if (p.Z > 33f) back++;
            }
            return $"off the arena: {fell} fallen, {up} above, {side} past a side, {front} past the front, {back} past the back";
        }

        /// <summary>The stress crowd is put back when it walks past this line (z), by the depth of its formation.</summary>
        float m_line = 14f, m_lap = 13f;
        readonly Dictionary<Transform, float> m_column = new();

        bool m_built, m_pinned;
        readonly List<FireHydrant> m_hydrants = new();
        float m_clock, m_hydrantClock, m_gasClock, m_bombClock;
        readonly List<RectTransform> m_confetti = new(400);
        readonly Confetti?[] m_pieces = new Confetti?[400];

        protected override void Update()
        {
            var gm = GameManager.Instance;
            var stage = StageManager.Instance;
            if (gm == null || stage?.EnemyTransform == null || stage.player == null) return;
            if (!m_built)
            {
                // The stage stands once its first wave is in and the tap-to-start screen is up.
                if (gm.m_currentSequence != GameManager.Sequence.Ready || stage.EnemyTransform.childCount == 0) return;
                if (GameObject.FindObjectOfType<TapToStart>() is not { } tap) return;
                GameObject.Destroy(tap.gameObject);
                gm.CloseTapToStart();
                Build(stage);
                m_built = true;
                return;
            }
            m_clock += Time.deltaTime;
            Keep(stage);
        }

        void Build(StageManager stage)
        {
            // The wave after the first is counted from here; the clear must never come.
            stage.m_currentWaveIndex = 1;
            stage.player!.hp = int.MaxValue / 2;
            var enemies = stage.EnemyTransform!;
            for (int i = enemies.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(enemies.GetChild(i).gameObject);
            if (kind != Kind.Stress)
            {
                var wave = Resources.Load<WaveObjectData>(StageManager.GetWavePath(STAGE, WAVE))
                           ?? throw new InvalidOperationException("the last wave's file is missing");
                foreach (var e in wave.m_enemyDatas) m_strikers.Add(Zombie(e.m_template, e.m_position, enemies));
                foreach (var _ in m_strikers) m_striking.Add(false);
                for (int i = 0; i < 8; i++)
                {
                    var s = Gimmick(TemplateNames.SOLDIER, new Vector3(-3.5f + i, 0f, 1.5f));
                    // Struck over and over, the row must stand.
                    if (kind == Kind.Strikes) s.GetComponent<Soldier>()!.hp = int.MaxValue / 2;
                }
                if (kind == Kind.Steady)
                {
                    // The same wave with nothing placed again: hydrants spray and the gas holds for the whole run.
                    for (int i = 0; i < 3; i++) m_hydrants.Add(Gimmick(TemplateNames.FIRE_HYDRANT, new Vector3(-3f + i * 3f, 0.1f, 6f)).GetComponent<FireHydrant>()!);
                    Gimmick(TemplateNames.TEAR_GAS, new Vector3(2f, 0.1f, 11f)).GetComponent<TearGas>()!.m_destroyTime = float.MaxValue;
                }
            }
            else
            {
                // Thirty abreast up to 300, then wider up to sixty (57 m of the 64 m floor). A crowd deeper than 300's
                // ten rows starts nearer (a line at z = 10, still clear of the king's walls) and closes its rows up to
                // fit 20 m, so that every crowd starts on the floor with room behind its last row.
                int across = Math.Clamp((crowd + 9) / 10, 30, 60);
                int rows = (crowd + across - 1) / across;
                m_line = rows <= 10 ? 14f : 10f;
                float rowStep = MathF.Min(1.3f, 20f / rows), left = -(across - 1) * 0.95f / 2f;
                m_lap = rows * rowStep;
                for (int i = 0; i < crowd; i++)
                {
                    float x = left + (i % across) * 0.95f;
                    var z = Zombie(i % 10 == 0 ? TemplateNames.BIG_ZOMBIE : TemplateNames.ZOMBIE, new Vector3(x, 0f, m_line + 1f + (i / across) * rowStep), enemies);
                    m_column[z.transform] = x;
                }
                // The arena's far edge and sides, fenced for the crowd: pressed from the front, its back rows would
                // be shoved off the floor. Plain blocks, not the game's walls (those shove zombies on).
                Fence(new Vector3(0f, 0f, 33.25f), new Vector3(64f, 2f, 0.5f));
                Fence(new Vector3(-32.25f, 0f, 8f), new Vector3(0.5f, 2f, 50f));
                Fence(new Vector3(32.25f, 0f, 8f), new Vector3(0.5f, 2f, 50f));
                // Sixty soldiers keep far more shots in the air than the pool's usual limit.
                Template.Find(TemplateNames.BULLET)!.poolLimit = 1600;
                GameManager.Instance!.tempTransform?.EnsureChildCapacity(2048);
                // A crowd bigger than the gates were made for keeps more portals open at once than the pool holds.
                if (crowd > 300 && Template.Find(TemplateNames.PORTAL) is { } portal) TemplatePool.Prewarm(portal, 96);
                for (int i = 0; i < 60; i++)
                {
                    var s = Gimmick(TemplateNames.SOLDIER, new Vector3(-12f + (i % 30) * 0.82f, 0f, -1f - (i / 30) * 0.9f));
                    // Faster fire than the soldier's own keeps some 600 shots in the air.
                    s.GetComponent<Soldier>()!.ATTACK_TIME = 0.1f;
                }
                BuildConfetti();
            }
            foreach (var s in stage.TempTransform!.GetComponentsInChildren<TrapSoldier>()) s.m_destroyTime = 0f;
        }

        static Enemy Zombie(string template, Vector3 at, Transform parent)
        {
            var go = GameObject.Instantiate(Template.Find(template)!, parent);
            go.transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
            var e = go.GetComponent<Enemy>()!;
            e.hp = int.MaxValue / 2;
            return e;
        }

        static void Fence(Vector3 at, Vector3 size)
        {
            var go = new GameObject("BenchFence") { layer = CommonDefines.OBJ_LAYER_WALL };
            go.transform.position = at;
            var box = go.AddComponent<BoxCollider>();
            box.size = size;
            box.center = new Vector3(0f, size.Y * 0.5f, 0f);
        }

        static GameObject Gimmick(string template, Vector3 at)
        {
            var t = Template.Find(template)!;
            // Soldiers live as long as the run: their lifetime is read in their first frame.
            var go = GameObject.Instantiate(t, StageManager.Instance!.TempTransform);
            go.transform.position = at;
            if (go.GetComponent<TrapSoldier>() is { } ts) ts.m_destroyTime = 0f;
            return go;
        }

        void Keep(StageManager stage)
        {
            float dt = Time.deltaTime;
            if (kind == Kind.Steady && !m_pinned && m_clock > 0.1f)
            {
                // Their lifetime task has started by now; without it they spray on.
                foreach (var h in m_hydrants) h.StopAllTasks();
                m_pinned = true;
            }
            if (kind == Kind.Busiest)
            {
                if ((m_hydrantClock -= dt) <= 0f)
                {
                    m_hydrantClock += FireHydrant.DESTROY_TIME + 0.5f;
                    for (int i = 0; i < 3; i++) Gimmick(TemplateNames.FIRE_HYDRANT, new Vector3(-3f + i * 3f, 0.1f, 6f));
                }
                if ((m_gasClock -= dt) <= 0f)
                {
                    m_gasClock += CharacterTemplates.Tuning.GAS_TIME + 0.5f;
                    Gimmick(TemplateNames.TEAR_GAS, new Vector3(2f, 0.1f, 11f));
                }
                if ((m_bombClock -= dt) <= 0f)
                {
                    m_bombClock += 4f;
                    Gimmick(TemplateNames.BOMB, new Vector3(-2f, 20f, 13f));
                }
            }
            else if (kind == Kind.Strikes)
            {
                for (int i = 0; i < m_strikers.Count; i++)
                {
                    var blow = m_strikers[i].m_attackCollider;
                    bool on = blow != null && blow.enabled;
                    if (on && !m_striking[i]) Strikes++;
                    m_striking[i] = on;
                }
            }
            else
            {
                // The crowd walks at its own pace and is put back behind its last row, in its own column: walking at
                // the king draws it together, and a put-back by less than the formation's depth would land inside it.
                // Put back through the body: a transform write with a move pending would fling it off the arena.
                var enemies = stage.EnemyTransform!;
                for (int i = 0; i < enemies.childCount; i++)
                {
                    var t = enemies.GetChild(i);
                    var p = t.position;
                    if (p.Z >= m_line) continue;
                    var back = new Vector3(m_column.TryGetValue(t, out float x) ? x : p.X, p.Y, p.Z + m_lap);
                    if (t.GetComponent<Rigidbody>() is { } rb) rb.position = back;
                    else t.position = back;
                }
                for (int i = 0; i < m_confetti.Count; i++)
                {
                    var rt = m_confetti[i];
                    if (rt.anchoredPosition.Y > -700f && m_pieces[i]!.m_destroyTime > 0.5f) continue;
                    // Back to the top: the same 400 pieces fall for as long as the run.
                    rt.anchoredPosition = new Vector2(GameRandom.Range(-360f, 360f), 660f);
                    m_pieces[i]!.m_move = Vector2.Zero;
                    m_pieces[i]!.m_destroyTime = 5f;
                }
            }
        }

        void BuildConfetti()
        {
            var canvasGo = Quillmark.Engine.Raylib.RenderCheckScene.MakeCanvas("BenchConfetti", 50).gameObject;
            Color[] palette = [new(0.95f, 0.3f, 0.35f), new(0.98f, 0.8f, 0.2f), new(0.3f, 0.7f, 0.95f), new(0.5f, 0.85f, 0.4f), new(0.85f, 0.45f, 0.9f)];
            for (int i = 0; i < 400; i++)
            {
                var rt = RectTransform.Create("Confetti", canvasGo.transform);
                rt.sizeDelta = new Vector2(16f, 10f);
                rt.anchoredPosition = new Vector2(GameRandom.Range(-360f, 360f), GameRandom.Range(-640f, 640f));
                rt.gameObject.AddComponent<Image>().color = palette[i % palette.Length];
                var c = rt.gameObject.AddComponent<Confetti>();
                c.m_rectTransform = rt;
                c.m_fallCorrect = 0.3f;
                c.m_destroyTime = GameRandom.Range(1f, 5f);
                m_confetti.Add(rt);
                m_pieces[i] = c;
            }
        }
    }
}
