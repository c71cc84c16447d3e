/*
 * Runs small step scripts against BoolLock to show that it keeps a set of held names, which lasts
 * until Exit or until a new host starts.
 */
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Framework.Tasks;

public class BoolLockTests
{
    [Theory]
    // steps: E = Enter (expected result after ':'), X = Exit, C = Contains
    [InlineData("E:false C:true E:true X C:false E:false C:true")]
    [InlineData("X C:false E:false")]
    [InlineData("C:false E:false X X E:false E:true")]
    public void Enter_answers_whether_the_name_was_already_held(string script)
    {
        using var host = new HeadlessHost();
        foreach (var step in script.Split(' '))
        {
            var parts = step.Split(':');
            switch (parts[0])
            {
                case "E": Assert.Equal(bool.Parse(parts[1]), BoolLock.Enter("n")); break;
                case "C": Assert.Equal(bool.Parse(parts[1]), BoolLock.Contains("n")); break;
                case "X": BoolLock.Exit("n"); break;
            }
        }
        Assert.False(BoolLock.Contains("other"));
    }

    [Fact]
    public void A_new_host_forgets_every_held_name()
    {
        // The name is left held on purpose, so only the change of host can free it.
        using (new HeadlessHost()) BoolLock.Enter("VelboApplicationInit");
        using var host = new HeadlessHost();
        Assert.False(BoolLock.Enter("VelboApplicationInit"));
    }
}
