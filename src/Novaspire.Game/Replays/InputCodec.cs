namespace Novaspire.Game.Replays;

/// <summary>
/// Codes each frame's time step and input (what the components read: the pointer and its button, the touches with
/// their phases, the fire button, the axes, the held and pressed keys, the typed text, whether the window has the
/// focus) against the frame before: a frame is a mask
/// of the parts that changed and those parts, each number as the bits that changed (XOR, then 7 bits a byte), and
/// a run of frames that change nothing is one mark and its length. Values are kept bit for bit.
/// </summary>
public static class InputCodec
{
    private const int DtBit = 1, ButtonBit = 2, PointerBit = 4, AxesBit = 8, TouchesBit = 16, KeysBit = 32, TypedBit = 64;
    private const int MaxTouches = 4, MaxTyped = 64;
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;

    /// <summary>One frame's input as numbers (floats as their bits).</summary>
    internal struct Raw
    {
        public uint dt;
        public byte buttons;
        public uint mx, my, h, v;
        public int touchCount;
        public Touch4 touches;
        public ulong held, down;
    }

    internal struct RawTouch
    {
        public int finger;
        public byte phase;
        public uint px, py, dx, dy;
    }

    [System.Runtime.CompilerServices.InlineArray(MaxTouches)]
    internal struct Touch4
    {
        private RawTouch _t;
    }

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);
    private static float Float(uint b) => BitConverter.UInt32BitsToSingle(b);

    internal static void Capture(InputState input, ScreenState screen, float dt, ref Raw r)
    {
        r.dt = Bits(dt);
        r.buttons = (byte)((input.primaryHeld ? 1 : 0) | (input.primaryPressedThisFrame ? 2 : 0) | (input.primaryReleasedThisFrame ? 4 : 0)
            | (input.fireHeld ? 8 : 0) | (input.firePressedThisFrame ? 16 : 0) | (input.fireReleasedThisFrame ? 32 : 0)
            | (screen.focused ? 0 : 64));
        r.mx = Bits(input.mousePosition.X);
        r.my = Bits(input.mousePosition.Y);
        r.h = Bits(input.horizontal);
        r.v = Bits(input.vertical);
        r.touchCount = Math.Min(input.touchCount, MaxTouches);
        for (int i = 0; i < r.touchCount; i++)
        {
            var t = input.GetTouch(i);
            r.touches[i] = new RawTouch
            {
                finger = t.fingerId, phase = (byte)t.phase,
                px = Bits(t.position.X), py = Bits(t.position.Y), dx = Bits(t.deltaPosition.X), dy = Bits(t.deltaPosition.Y),
            };
        }
        ulong held = 0, down = 0;
        for (int k = 1; k < KeyCount && k < 64; k++)
        {
            if (input.GetKey((Key)k)) held |= 1UL << k;
            if (input.GetKeyDown((Key)k)) down |= 1UL << k;
        }
        r.held = held;
        r.down = down;
    }

    private static bool SameTouches(in Raw a, in Raw b)
    {
        if (a.touchCount != b.touchCount) return false;
        for (int i = 0; i < a.touchCount; i++)
        {
            var x = a.touches[i];
            var y = b.touches[i];
            if (x.finger != y.finger || x.phase != y.phase || x.px != y.px || x.py != y.py || x.dx != y.dx || x.dy != y.dy) return false;
        }
        return true;
    }

    /// <summary>
    /// Codes frames into a buffer sized ahead (a long run by hand fits in it), so that recording a frame
    /// allocates nothing; a buffer that fills up doubles.
    /// </summary>
    public sealed class Encoder
    {
        private byte[] _buf;
        private int _count;
        private Raw _prev;
        private Raw _cur;
        private int _repeat;
        public int frameCount { get; private set; }

        // A whole level that ends in slow motion runs the credits at a fifth of the game time per frame: about 145,000
        // frames for 900 s, over half a megabyte coded.
        public Encoder(int capacity = 2 * 1024 * 1024) => _buf = new byte[capacity];

        /// <summary>Codes one frame: its real time step and the input the components read in it.</summary>
        public void Add(InputState input, ScreenState screen, float dt)
        {
            Capture(input, screen, dt, ref _cur);
            var typed = input.typedText;
            if (typed.Length > MaxTyped) typed = typed[..MaxTyped];
            frameCount++;
            int mask = 0;
            if (_cur.dt != _prev.dt) mask |= DtBit;
            if (_cur.buttons != _prev.buttons) mask |= ButtonBit;
            if (_cur.mx != _prev.mx || _cur.my != _prev.my) mask |= PointerBit;
            if (_cur.h != _prev.h || _cur.v != _prev.v) mask |= AxesBit;
            if (!SameTouches(_cur, _prev)) mask |= TouchesBit;
            if (_cur.held != _prev.held || _cur.down != _prev.down) mask |= KeysBit;
            if (typed.Length > 0) mask |= TypedBit;
            if (mask == 0)
            {
                _repeat++;
                return;
            }
            FlushRepeat();
            Room(16 + 6 * 5 + MaxTouches * 26 + 2 * 10 + 1 + MaxTyped * 3);
            Put((byte)mask);
            if ((mask & DtBit) != 0) Var(_cur.dt ^ _prev.dt);
            if ((mask & ButtonBit) != 0) Put(_cur.buttons);
            if ((mask & PointerBit) != 0) { Var(_cur.mx ^ _prev.mx); Var(_cur.my ^ _prev.my); }
            if ((mask & AxesBit) != 0) { Var(_cur.h ^ _prev.h); Var(_cur.v ^ _prev.v); }
            if ((mask & TouchesBit) != 0)
            {
                Put((byte)_cur.touchCount);
                for (int i = 0; i < _cur.touchCount; i++)
                {
                    var t = _cur.touches[i];
                    var p = i < _prev.touchCount ? _prev.touches[i] : default;
                    Var((uint)t.finger);
                    Put(t.phase);
                    Var(t.px ^ p.px); Var(t.py ^ p.py); Var(t.dx ^ p.dx); Var(t.dy ^ p.dy);
                }
            }
            if ((mask & KeysBit) != 0) { Var(_cur.held); Var(_cur.down); }
            if ((mask & TypedBit) != 0)
            {
                Put((byte)typed.Length);
                for (int i = 0; i < typed.Length; i++) Var(typed[i]);
            }
            _prev = _cur;
        }

        private void FlushRepeat()
        {
            if (_repeat == 0) return;
            Room(6);
            Put(0);
            Var((uint)_repeat);
            _repeat = 0;
        }

        /// <summary>The coded frames so far (a copy).</summary>
        public byte[] ToArray()
        {
            FlushRepeat();
            return _buf.AsSpan(0, _count).ToArray();
        }

        public int byteCount => _count + (_repeat > 0 ? 6 : 0);

        private void Room(int n)
        {
            if (_count + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _count + n));
        }

        private void Put(byte b) => _buf[_count++] = b;

        private void Var(ulong v)
        {
            while (v >= 0x80)
            {
                _buf[_count++] = (byte)(v | 0x80);
                v >>= 7;
            }
            _buf[_count++] = (byte)v;
        }
    }

    /// <summary>Reads coded frames one at a time and hands each to the engine's input as it was recorded.</summary>
    public sealed class Decoder
    {
        private readonly byte[] _buf;
        private int _pos;
        private readonly int _frames;
        private int _read;
        private int _repeatLeft;
        private Raw _cur;
        private readonly char[] _typed = new char[MaxTyped];
        private int _typedCount;

        public Decoder(byte[] frames, int frameCount)
        {
            _buf = frames;
            _frames = frameCount;
        }

        /// <summary>Where the next frame's code starts in the coded frames (inside a run of unchanged frames, the
        /// place after the run).</summary>
        public int offset => _pos;
        /// <summary>The next frame repeats the current one (it is part of a run, which has no code of its own).</summary>
        public bool inRun => _repeatLeft > 0;

        /// <summary>Frames handed out so far (the number of the current frame, from 1).</summary>
        public int frame => _read;
        public float deltaTime => Float(_cur.dt);

        /// <summary>Moves to the next frame; false after the last. Throws <see cref="ReplayFormatException"/> on
        /// coded frames that are cut short or make no sense.</summary>
        public bool MoveNext()
        {
            if (_read >= _frames) return false;
            _read++;
            _typedCount = 0;
            if (_repeatLeft > 0)
            {
                _repeatLeft--;
                return true;
            }
            int mask = U8();
            if (mask == 0)
            {
                uint n = (uint)Var();
                if (n == 0 || n > _frames) throw new ReplayFormatException("replay corrupt: empty run of frames");
                _repeatLeft = (int)n - 1;
                return true;
            }
            if ((mask & 0x80) != 0) throw new ReplayFormatException($"replay corrupt: frame mark {mask:x2} at frame {_read}");
            var prev = _cur;
            if ((mask & DtBit) != 0) _cur.dt ^= V32();
            if ((mask & ButtonBit) != 0) _cur.buttons = U8();
            if ((mask & PointerBit) != 0) { _cur.mx ^= V32(); _cur.my ^= V32(); }
            if ((mask & AxesBit) != 0) { _cur.h ^= V32(); _cur.v ^= V32(); }
            if ((mask & TouchesBit) != 0)
            {
                int n = U8();
                if (n > MaxTouches) throw new ReplayFormatException($"replay corrupt: {n} touches at frame {_read}");
                for (int i = 0; i < n; i++)
                {
                    var p = i < prev.touchCount ? prev.touches[i] : default;
                    var t = new RawTouch { finger = (int)V32(), phase = U8() };
                    if (t.phase > (byte)TouchPhase.Canceled) throw new ReplayFormatException($"replay corrupt: touch phase at frame {_read}");
                    t.px = p.px ^ V32(); t.py = p.py ^ V32(); t.dx = p.dx ^ V32(); t.dy = p.dy ^ V32();
                    _cur.touches[i] = t;
                }
                _cur.touchCount = n;
            }
            if ((mask & KeysBit) != 0) { _cur.held = Var(); _cur.down = Var(); }
            if ((mask & TypedBit) != 0)
            {
                int n = U8();
                if (n > MaxTyped) throw new ReplayFormatException($"replay corrupt: {n} typed characters at frame {_read}");
                for (int i = 0; i < n; i++) _typed[i] = (char)V32();
                _typedCount = n;
            }
            // A window never reports a number that is not one, nor a frame that goes back in time: such a file was
            // made by hand, and the game is not fed with it.
            if ((mask & (DtBit | PointerBit | AxesBit | TouchesBit)) != 0 && !Sane(_cur))
                throw new ReplayFormatException($"replay corrupt: a time step or position that is not a finite number at frame {_read}");
            return true;
        }

        /// <summary>Keys held before the first frame (held in it without being pressed in it) are held already, so
        /// that the first frame does not see them as new presses. Call before the first frame runs.</summary>
        public void PrimeHeldKeys(InputState input)
        {
            for (int k = 1; k < KeyCount && k < 64; k++)
            {
                ulong bit = 1UL << k;
                if ((_cur.held & bit) != 0 && (_cur.down & bit) == 0) input.SetKey((Key)k, true);
            }
            if ((_cur.buttons & 24) == 8) input.ReportFire(true, 0);
        }

        /// <summary>Fills the frame's input (already cleared by the engine) as it was recorded.</summary>
        public void Apply(InputState input, ScreenState screen)
        {
            screen.focused = (_cur.buttons & 64) == 0;
            input.primaryHeld = (_cur.buttons & 1) != 0;
            input.primaryPressedThisFrame = (_cur.buttons & 2) != 0;
            input.primaryReleasedThisFrame = (_cur.buttons & 4) != 0;
            // Reported every frame, the shown state follows at once: its press and release edges come out as recorded.
            input.ReportFire((_cur.buttons & 8) != 0, 0);
            input.mousePosition = new Vector2(Float(_cur.mx), Float(_cur.my));
            input.horizontal = Float(_cur.h);
            input.vertical = Float(_cur.v);
            for (int i = 0; i < _cur.touchCount; i++)
            {
                var t = _cur.touches[i];
                input.AddTouch(new Touch
                {
                    fingerId = t.finger, phase = (TouchPhase)t.phase,
                    position = new Vector2(Float(t.px), Float(t.py)), deltaPosition = new Vector2(Float(t.dx), Float(t.dy)),
                });
            }
            for (int k = 1; k < KeyCount && k < 64; k++)
            {
                ulong bit = 1UL << k;
                input.SetKey((Key)k, (_cur.held & bit) != 0);
                if ((_cur.down & bit) != 0) input.PressKey((Key)k);
            }
            for (int i = 0; i < _typedCount; i++) input.TypeChar(_typed[i]);
        }

        private static bool Sane(in Raw r)
        {
            float dt = Float(r.dt);
            if (!float.IsFinite(dt) || dt < 0) return false;
            if (!float.IsFinite(Float(r.mx)) || !float.IsFinite(Float(r.my)) || !float.IsFinite(Float(r.h)) || !float.IsFinite(Float(r.v))) return false;
            for (int i = 0; i < r.touchCount; i++)
            {
                var t = r.touches[i];
                if (!float.IsFinite(Float(t.px)) || !float.IsFinite(Float(t.py)) || !float.IsFinite(Float(t.dx)) || !float.IsFinite(Float(t.dy))) return false;
            }
            return true;
        }

        private byte U8()
        {
            if (_pos >= _buf.Length) throw new ReplayFormatException($"replay truncated at frame {_read}");
            return _buf[_pos++];
        }

        private uint V32()
        {
            ulong v = Var();
            if (v > uint.MaxValue) throw new ReplayFormatException($"replay corrupt: number too large at frame {_read}");
            return (uint)v;
        }

        private ulong Var()
        {
            ulong v = 0;
            for (int shift = 0; shift < 70; shift += 7)
            {
                byte b = U8();
                v |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw new ReplayFormatException($"replay corrupt: over-long number at frame {_read}");
        }
    }
}
