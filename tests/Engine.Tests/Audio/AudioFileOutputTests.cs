/*
 * Checks the 16-bit stereo WAV files that record the mix by reading their bytes back from disk.
 * WavWriter is driven directly for the header, the sample conversion and the state of a file still
 * open. AudioFileOutput is driven through a runtime's audio system: alone, where frame time
 * decides how much is rendered, and in front of a device, where the device's own requests do. Each
 * test writes to its own temp file and deletes it in a finally block.
 */
using System.Buffers.Binary;
using Engine;
using Xunit;
using static Engine.Tests.PhysicsAudioFixture;

namespace Engine.Tests.Audio;

[Collection("engine")]
public class AudioFileOutputTests
{
    private static string TempWav() => Path.Combine(Path.GetTempPath(), "mix-" + Guid.NewGuid().ToString("N") + ".wav");

    /// <summary>
    /// Skips the 44-byte header and decodes the rest as interleaved left and right values; a
    /// 60-byte file gives (60 - 44) / 2 = 8 samples.
    /// </summary>
    private static short[] Samples(byte[] b) =>
        Enumerable.Range(0, (b.Length - 44) / 2).Select(i => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i))).ToArray();

    [Fact]
    public void The_file_is_16_bit_stereo_pcm_with_sizes_that_match_what_was_written()
    {
        string path = TempWav();
        try
        {
            using (var w = new WavWriter(path, 44100))
            {
                w.Write(new[] { 0f, 0f, 0.5f, -0.5f, 1f, -1f });
                w.Write(new[] { 0.25f, 0.75f });
                // A frame is one left-right pair, so 6 + 2 floats make 4 frames, or 16 bytes of
                // data.
                Assert.Equal(4, w.Frames);
            }
            var b = File.ReadAllBytes(path);
            Assert.Equal(44 + 16, b.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
            // The RIFF size leaves out the 8 bytes of its own tag and size field: 44 - 8 + 16.
            Assert.Equal(36u + 16u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4)));
            Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
            Assert.Equal(16u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(16)));
            Assert.Equal((ushort)1, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20)));
            Assert.Equal((ushort)2, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(22)));
            Assert.Equal(44100u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24)));
            Assert.Equal(44100u * 4, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(28)));
            Assert.Equal((ushort)4, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(32)));
            Assert.Equal((ushort)16, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(34)));
            Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
            Assert.Equal(16u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40)));
            // Both signs scale by 32767, so -1 gives -32767 and not -32768. Results are rounded,
            // not cut off: 0.25 gives 8191.75, stored as 8192.
            Assert.Equal(new short[] { 0, 0, 16384, -16384, 32767, -32767, 8192, 24575 }, Samples(b));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Values_past_full_scale_are_clamped_and_counted_and_non_numbers_are_written_as_silence()
    {
        string path = TempWav();
        try
        {
            using (var w = new WavWriter(path, 44100))
            {
                w.Write(new[] { 1.5f, -3f, float.NaN, float.PositiveInfinity, 0.1f, 1f });
                // 1.5 and -3 count as clipped, while exactly 1 does not. Infinity goes to the
                // other counter with NaN and is written as 0, not as full scale.
                Assert.Equal(2, w.ClippedSamples);
                Assert.Equal(2, w.NonFiniteSamples);
            }
            Assert.Equal(new short[] { 32767, -32767, 0, 0, 3277, 32767 }, Samples(File.ReadAllBytes(path)));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_file_left_open_already_has_the_sizes_of_each_second_written()
    {
        string path = TempWav();
        var w = new WavWriter(path, 8000);
        try
        {
            w.Write(new float[2 * 8000]);
            // These 100 frames lie past the first full second and must not show in the header read
            // below, which still gives 32000 bytes.
            w.Write(new float[2 * 100]);
            // The writer still has the file open for writing, so the reader must allow shared
            // write access to open it.
            using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                var h = new byte[44];
                f.ReadExactly(h);
                Assert.Equal(8000u * 4, BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(40)));   // the header of the first second
            }
        }
        finally
        {
            // Disposed first, because an open file cannot be deleted on every platform.
            w.Dispose();
            File.Delete(path);
        }
    }

    /// <summary>
    /// At 1/144 s a frame needs 306.25 audio frames; dropping the quarter each time would lose 36
    /// over the second. The last case is 0.7 s, 0.7 x 44100 = 30870.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 44100)]
    [InlineData(1f / 50f, 50, 44100)]
    [InlineData(1f / 144f, 144, 44100)]
    [InlineData(0.1f, 7, 30870)]
    public void Without_a_device_the_mix_is_pulled_by_frame_time_without_losing_a_fraction(float dt, int frames, int expected)
    {
        var rt = NewRuntime();
        string path = TempWav();
        try
        {
            var hum = new SceneObject("hum").AddComponent<AudioSource>();
            hum.clip = ClipLibrary.Get("idle");
            hum.loop = true;
            hum.Play();
            using (var o = new AudioFileOutput(path))
            {
                rt.GetSystem<AudioSystem>().output = o;
                Run(rt, frames, dt);
                // One frame fewer is accepted because the summed float times can end just short of
                // a whole frame.
                Assert.InRange(o.Writer.Frames, expected - 1, expected);
            }
            var s = Samples(File.ReadAllBytes(path));
            Assert.Contains(s, x => x != 0);
            Assert.True(hum.isPlaying);
        }
        finally
        {
            rt.GetSystem<AudioSystem>().output = null;
            File.Delete(path);
        }
    }

    /// <summary>
    /// Asks for 300 frames per update whatever the frame time, and keeps a copy. Its rate differs
    /// from the 44100 Hz used elsewhere, so the file's header shows whose rate was taken.
    /// </summary>
    private sealed class Device : IAudioOutput
    {
        public readonly List<float> played = new();
        public int SampleRate => 22050;
        public void Update(AudioRender render)
        {
            var buf = new float[2 * 300];
            render(buf);
            played.AddRange(buf);
        }
    }

    [Fact]
    public void In_front_of_a_device_the_file_holds_exactly_what_the_device_was_given()
    {
        var rt = NewRuntime();
        string path = TempWav();
        var device = new Device();
        try
        {
            var hum = new SceneObject("hum").AddComponent<AudioSource>();
            hum.clip = ClipLibrary.Get("med_on");
            hum.loop = true;
            hum.volume = 0.5f;
            hum.Play();
            using (var o = new AudioFileOutput(path, device))
            {
                Assert.Equal(22050, o.SampleRate);
                rt.GetSystem<AudioSystem>().output = o;
                Run(rt, 10);
            }
            var b = File.ReadAllBytes(path);
            Assert.Equal(22050u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24)));
            // Applies the clamp and scale to what the device received, 10 updates of 300 stereo
            // frames, so the file can be compared sample for sample with no tolerance.
            var expected = device.played.Select(x => (short)MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f)).ToArray();
            Assert.Equal(10 * 600, expected.Length);
            Assert.Equal(expected, Samples(b));
            Assert.Contains(expected, x => x != 0);
        }
        finally
        {
            rt.GetSystem<AudioSystem>().output = null;
            File.Delete(path);
        }
    }
}
