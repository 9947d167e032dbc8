using System.Numerics;

namespace PulseRoad;

/// <summary>
/// Checks a recorded run against its chart alone, with no world, level, scene or screen: the
/// recorded frames (clock steps, frame steps, steering input) and calls from outside are fed through
/// a <see cref="LevelRun"/> over the chart's notes, and the few things of the level that decide
/// where the ball lands are followed as the level does them — the drag of the ball's carrier, its
/// flight from tile to tile, the tiles' fly-in and swing, the slide onto a tilted tile, the start
/// after the music delay, pauses, deaths and revives. It gives the verdict a full playback gives
/// (every landing to the bit, the score, the end) in plain arithmetic per frame, under a millisecond
/// for a whole song; the full playback (<see cref="ReplayPlayer"/>) stays for what needs the world
/// (pictures, sound, watching). A change to how the level moves the ball or a tile is made here too.
/// </summary>
public static class ReplayJudge
{
    /// <summary>Re-judges <paramref name="file"/> against <paramref name="notes"/> (the level's note list of its song).</summary>
    public static ReplayOutcome Check(ReplayFile file, IReadOnlyList<MusicNoteData> notes)
    {
        string chart = ReplayFile.Fingerprint(notes);
        if (chart != file.Chart)
        {
            return new ReplayOutcome
            {
                Code = 2,
                Message = $"The replay was recorded on another version of the chart of '{Printable.Line(file.SongName)}' (chart {Printable.Line(file.Chart)}, now {chart}); it cannot be re-judged.",
            };
        }
        var run = new RunModel(file, notes);
        run.Play();
        return ReplayOutcome.Compare(file, run.Landings, run.Score, run.Finished, null, "Re-judging");
    }

    /// <summary>Re-judges <paramref name="file"/> against the chart text of its song.</summary>
    public static ReplayOutcome Check(ReplayFile file, string chartText) =>
        Check(file, GameScene.NoteListOf(chartText, file.SongName, markStars: false));

    /// <summary>A float tween as the engine runs it (linear, once): the start value is taken after the delay.</summary>
    sealed class Slide
    {
        public required Func<float> Get;
        public required Action<float> Set;
        public float To, Duration, Delay, Elapsed, From;
        public bool Begun, Active = true;

        public void Step(float dt)
        {
            if (!Active) return;
            if (Delay > 0)
            {
                Delay -= dt;
                if (Delay > 0) return;
                dt = -Delay;
                Delay = 0;
            }
            if (!Begun) { From = Get(); Begun = true; }
            if (Duration <= 0) { Set(From + (To - From) * 1f); Active = false; return; }
            Elapsed += dt;
            if (Elapsed >= Duration) { Set(From + (To - From) * 1f); Active = false; return; }
            float t = Math.Clamp(Elapsed / Duration, 0f, 1f);
            Set(From + (To - From) * t);
        }
    }

    /// <summary>One run followed frame by frame: the level's parts that move the ball or a tile, and the run's rules.</summary>
    sealed class RunModel
    {
        const int MoveSpeed = 15;
        const float DragLimit = 7;
        const float ScreenWidth = 540;

        readonly ReplayFile file;
        readonly IReadOnlyList<MusicNoteData> notes;
        readonly LevelRun run;
        readonly List<Slide> slides = new();
        public readonly List<ReplayLanding> Landings = new();

        // Tiles by note: alive, where they stand, swinging (and which way).
        readonly bool[] alive;
        readonly float[] tileX, tileZ;
        readonly bool[] swinging;
        readonly int[] swingDir;
        int currentRoad = 1, lastMade;

        // The ball's carrier and its flight.
        float carrierX, carrierZ;
        double carrierSum;
        float carrierZWritten = float.NaN;
        bool jumping;
        float passed, jumpTime, targetZ, speedRate = 1;

        // Steering.
        bool inputOn = true;
        Vector3 lastPointer;

        // Time: the level clock, the scaled frame time, the frame.
        double clock, frameTime;
        int frame, nextCall, deaths;
        int startResumeFrame = -1;
        double startWaitUntil = double.NaN;
        int reviveFrame = -1;
        bool endReached, over;
        bool? finishedAtEnd;
        readonly double lastNoteTime;

        public RunModel(ReplayFile file, IReadOnlyList<MusicNoteData> notes)
        {
            this.file = file;
            this.notes = notes;
            int n = notes.Count;
            alive = new bool[n];
            tileX = new float[n];
            tileZ = new float[n];
            swinging = new bool[n];
            swingDir = new int[n];
            run = new LevelRun(notes) { TileX = note => alive[note.Index] ? tileX[note.Index] : LevelRun.LaneX(note) };
            run.Died = _ => Die();
            run.Landed += OnLanded;
            foreach (var note in notes)
                if (float.IsFinite(note.StartTime) && note.StartTime > lastNoteTime) lastNoteTime = note.StartTime;
            // The level's first tiles, already in place; the ball's carrier on the first.
            lastMade = 5;
            for (int i = 0; i <= Math.Min(lastMade, n - 1); i++) MakeTile(i, first: true);
            if (n > 0 && alive[0]) { carrierX = tileX[0]; carrierZ = tileZ[0]; }
        }

        public int Score => run.Score;
        /// <summary>How the run ended: past the last tile the ball reaches the end road (finished) unless it was given up first.</summary>
        public bool? Finished => over ? finishedAtEnd : endReached ? true : null;

        bool Playing => run.IsPlaying;
        bool FirstRun => file.Settings.ResultsSeen == 0;

        public void Play()
        {
            for (frame = 0; frame < file.Frames.Count && !over; frame++)
            {
                var f = file.Frames[frame];
                frameTime += f.Delta;
                MakeCalls(RunPhase.BeforeHead);
                // The level's frame head: the clock, the steering, the moving tiles' swing.
                clock += f.Step;
                Steer(f);
                MakeCalls(RunPhase.AfterHead);
                Swing(f.Step);
                Fly(f.Step);
                MakeCalls(RunPhase.Routines);
                Routines();
                foreach (var s in slides) s.Step(f.Delta);
                slides.RemoveAll(s => !s.Active);
                if (Playing && clock >= lastNoteTime + GameManager.EndGraceSeconds) End(true);
            }
        }

        void MakeCalls(RunPhase phase)
        {
            while (nextCall < file.Calls.Count && file.Calls[nextCall].Frame == frame && file.Calls[nextCall].Phase <= phase)
            {
                switch (file.Calls[nextCall++].Call)
                {
                    case RunCall.Start: Start(); break;
                    case RunCall.Pause: if (!over) run.Pause(); break;
                    case RunCall.Resume: if (!over) run.Resume(out _); break;
                    case RunCall.Revive: if (!over) Revive(); break;
                    case RunCall.ReviveStart: if (!over && run.ReviveStart()) LandOnCurrent(); break;
                    case RunCall.Quit: End(false); break;
                }
            }
        }

        /// <summary>The start routine: with a positive music delay the ball goes at once, else a frame later and then after the delay.</summary>
        void Start()
        {
            if (!run.Start()) return;
            int d = file.Settings.MusicDelayMs;
            if (d > 0)
            {
                run.Play();
                FirstJump();
                inputOn = true;
                return;
            }
            startResumeFrame = frame + 1;
        }

        void Routines()
        {
            if (startResumeFrame == frame)
            {
                startResumeFrame = -1;
                int d = file.Settings.MusicDelayMs;
                if (d == 0) Go();
                else startWaitUntil = frameTime + (double)(-d / 1000f);
            }
            else if (!double.IsNaN(startWaitUntil) && frameTime >= startWaitUntil)
            {
                startWaitUntil = double.NaN;
                Go();
            }
            if (reviveFrame == frame)
            {
                reviveFrame = -1;
                Revive();
            }
        }

        void Go()
        {
            if (over) return;
            run.Play();
            inputOn = true;
            FirstJump();
        }

        void FirstJump()
        {
            if (notes.Count < 2 || !alive[1]) return;
            Jump(notes[1].StartTime - notes[0].StartTime, tileZ[1]);
        }

        void Jump(float time, float z)
        {
            targetZ = z;
            jumpTime = time;
            passed = 0;
            jumping = true;
        }

        void Steer(ReplayFrame f)
        {
            var input = f.Input;
            if (!(inputOn && Playing))
            {
                lastPointer = Vector3.Zero;
                return;
            }
            if (input.Keys != 0 && !input.Held) Drag(input.Keys * InputManager.KeySteerScreensPerSecond * f.Delta);
            var pos = new Vector3(input.Pointer, 0);
            if (input.Down) lastPointer = pos;
            if (!input.Held) return;
            if (lastPointer == Vector3.Zero) lastPointer = pos;
            var delta = pos - lastPointer;
            Drag(delta.X / ScreenWidth);
            lastPointer = pos;
        }

        void Drag(float offset)
        {
            float x = carrierX;
            if ((offset > 0 && x > DragLimit) || (offset <= 0 && x < -DragLimit)) return;
            carrierX = x + file.Settings.DragSpeed * offset;
        }

        void Swing(float step)
        {
            if (step <= 0) return;
            int from = Math.Max(0, currentRoad - 2), to = Math.Min(lastMade, notes.Count - 1);
            for (int i = from; i <= to; i++)
            {
                if (!alive[i] || !swinging[i]) continue;
                swingDir[i] = LeftRightMove.NextDir(tileX[i], swingDir[i]);
                tileX[i] = tileX[i] + -swingDir[i] * 2 * step;
            }
        }

        /// <summary>The ball's flight this frame: it lands on the first frame the carrier reaches the tile it flies to.</summary>
        void Fly(float step)
        {
            if (step <= 0) return;
            float forward = step * MoveSpeed * speedRate;
            bool died = false;
            if (jumping)
            {
                passed += step;
                float landZ = (float)(CarrierSum() + forward);
                if (passed >= jumpTime || landZ >= targetZ - 1e-4f)
                {
                    jumping = false;
                    died = NextRoad() is { IsDeath: true };
                }
            }
            if (!died)
            {
                carrierSum = CarrierSum() + forward;
                carrierZ = (float)carrierSum;
                carrierZWritten = carrierZ;
            }
        }

        double CarrierSum()
        {
            if (carrierZ != carrierZWritten) carrierSum = carrierZ;
            return carrierSum;
        }

        Landing? NextRoad()
        {
            int c = currentRoad;
            if (c >= notes.Count) return null;
            Landing? landing = alive[c] ? run.Land(notes[c], carrierX) : null;
            if (c > 1) alive[c - 2] = false;
            currentRoad = c + 1;
            if (lastMade + 1 < notes.Count) MakeTile(++lastMade, first: false);
            return landing;
        }

        void MakeTile(int i, bool first)
        {
            var note = notes[i];
            alive[i] = true;
            tileX[i] = LevelRun.LaneX(note);
            tileZ[i] = note.StartTime * MoveSpeed;
            if (!first)
            {
                // The tile flies in: from further along the road, or from its side.
                float homeX = tileX[i], homeZ = tileZ[i];
                int kind = note.IsHit;
                if (homeX == 0 || kind == 3 || kind == 4)
                {
                    tileZ[i] = homeZ + 4 * MoveSpeed;
                    slides.Add(new Slide { Get = () => tileZ[i], Set = v => tileZ[i] = v, To = homeZ, Duration = 0.2f, Delay = 0.02f });
                }
                else
                {
                    float side = homeX > 0 ? 1 : -1;
                    tileX[i] = homeX + side * 0.3f * MoveSpeed;
                    slides.Add(new Slide { Get = () => tileX[i], Set = v => tileX[i] = v, To = homeX, Duration = 0.2f, Delay = 0.02f });
                }
            }
            swinging[i] = note.IsHit == 4;
            swingDir[i] = -1;
        }

        void OnLanded(Landing landing)
        {
            var note = landing.Note;
            SetNextInput(note);
            Landings.Add(new ReplayLanding(note.Index, landing.Result, landing.Offset, clock));
            if (landing.IsDeath) return;
            if (run.IsLast(note))
            {
                speedRate = 2;
                endReached = true;
                return;
            }
            if (run.NextTarget(landing) is not { } next) return;
            Jump(next.StartTime - note.StartTime, alive[next.Index] ? tileZ[next.Index] : next.StartTime * MoveSpeed);
        }

        /// <summary>Steering for the next jump: off while the carrier slides onto a tilted tile.</summary>
        void SetNextInput(MusicNoteData note)
        {
            if (run.IsLast(note)) { inputOn = true; return; }
            int i = note.Index + 1;
            var next = i > 0 && i < notes.Count ? notes[i] : null;
            if (next != null && next.IsHit == 5)
            {
                float tx = alive[i] ? tileX[i] : LevelRun.LaneX(next);
                float seconds = (float)((next.StartTime - note.StartTime) / 1.0);
                slides.Add(new Slide { Get = () => carrierX, Set = v => carrierX = v, To = tx, Duration = seconds });
                inputOn = false;
            }
            else inputOn = true;
        }

        void Die()
        {
            deaths++;
            if (!FirstRun) { run.Fall(); jumping = false; }
            else if (deaths >= 3) { End(false); jumping = false; }
            else
            {
                // The guided first play pauses and revives by itself a frame later.
                run.State = EGameState.eGamePaused;
                reviveFrame = frame + 1;
            }
        }

        void Revive()
        {
            if (!run.Revive()) return;
            int count = notes.Count;
            int u = lastMade < count ? lastMade : count - 1;
            for (int i = Math.Max(0, currentRoad - 1); i < u; i++)
                if (alive[i]) tileX[i] = 0;
            int current = currentRoad - 1;
            if (current >= 0 && current < count && alive[current])
            {
                carrierX = tileX[current];
                carrierZ = tileZ[current];
            }
        }

        void LandOnCurrent()
        {
            int current = currentRoad - 1;
            if (current >= 0 && current < notes.Count && alive[current]) run.Land(notes[current], carrierX);
        }

        void End(bool finished)
        {
            if (!run.MayEnd(finished)) return;
            // The ball past the last tile reaches the end road: a run given up before that is not finished.
            finishedAtEnd = finished;
            run.Over();
            over = true;
        }
    }
}
