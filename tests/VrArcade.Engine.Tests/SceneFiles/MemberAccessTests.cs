/*
 * Compares the two routes by which MemberAccess reads and writes a member. Each test finds an
 * accessor by type and member name, then uses it on one of the small types nested at the end.
 * Compile makes the fast route ready before it returns, whereas Set and Get may be called earlier
 * and are then served by reflection.
 */
using VrArcade.Engine.SceneFiles;

namespace VrArcade.Engine.Tests.SceneFiles;

/// <summary>A member is set by reflection until its compiled accessors are ready: both ways must behave alike.</summary>
public class MemberAccessTests
{
    [Theory]
    [InlineData(nameof(Sample.Count), 7, 8)]
    [InlineData(nameof(Sample.Label), "seven", "eight")]
    public void Reflection_and_compiled_accessors_read_and_write_the_same_member(string name, object value, object other)
    {
        MemberAccess access = MemberAccess.Find(typeof(Sample), name)!;
        var sample = new Sample();
        access.SetByReflection(sample, value);
        Assert.Equal(value, access.GetByReflection(sample));

        access.Compile();
        Assert.True(access.IsCompiled);
        access.Set(sample, other);
        Assert.Equal(other, access.Get(sample));
        // Reading by reflection shows that the compiled setter reached the real member.
        Assert.Equal(other, access.GetByReflection(sample));
    }

    [Fact]
    public void A_setter_that_throws_throws_its_own_exception_both_ways()
    {
        // Reflection normally wraps a setter's exception in TargetInvocationException, and Throws
        // accepts the exact type alone, so it must arrive unwrapped.
        MemberAccess access = MemberAccess.Find(typeof(Sample), nameof(Sample.Checked))!;
        Assert.Throws<ArgumentOutOfRangeException>(() => access.SetByReflection(new Sample(), -1));
        access.Compile();
        Assert.Throws<ArgumentOutOfRangeException>(() => access.Set(new Sample(), -1));
    }

    [Fact]
    public void A_struct_is_written_in_its_box_both_ways()
    {
        MemberAccess access = MemberAccess.Find(typeof(Pair), nameof(Pair.Left))!;
        // Kept as object: each cast to Pair below copies the value out, so a write seen there must
        // have gone into this box.
        object boxed = new Pair();
        access.SetByReflection(boxed, 3);
        Assert.Equal(3, ((Pair)boxed).Left);
        access.Compile();
        access.Set(boxed, 4);
        Assert.Equal(4, ((Pair)boxed).Left);
    }

    [Fact]
    public void Held_compiles_leave_reflection_serving_and_are_made_once_released()
    {
        BackgroundCompiles.Hold();
        MemberAccess access;
        try
        {
            access = MemberAccess.Find(typeof(Held), nameof(Held.Value))!;
            var held = new Held();
            access.Set(held, 5);
            Assert.Equal(5, access.Get(held));
            Assert.False(access.IsCompiled);
        }
        finally
        {
            // Released even after a failure, or the hold would outlast this test.
            BackgroundCompiles.Release();
        }
        // The compile runs in the background, hence the wait of up to 10 seconds.
        Assert.True(SpinWait.SpinUntil(() => access.IsCompiled, TimeSpan.FromSeconds(10)));
    }

    public sealed class Held
    {
        public int Value;
    }

    public sealed class Sample
    {
        private int _checked;

        public int Count;

        public string Label { get; set; } = "";

        public int Checked
        {
            get => _checked;
            set => _checked = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
        }
    }

    public struct Pair
    {
        public int Left;
    }
}
