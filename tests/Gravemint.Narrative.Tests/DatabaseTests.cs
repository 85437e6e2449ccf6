/*
 * Checks the narrative database through a small set of objects written as YAML-like text: a
 * folder, two profiles and a drink. Each test builds its own database from People, so fields and
 * variables written in one test do not reach another. The tests cover typed field access, folder
 * and template listings, resolving references, logging of wrong access, the two kinds of reset and
 * the name hashes.
 */
using Gravemint.Narrative;

namespace Gravemint.Narrative.Tests;

public class DatabaseTests
{
    /// <summary>
    /// The two profiles differ on purpose. "first" joins the pool by its own folder field, takes
    /// its id from its name and leaves its text key to be generated; "second" is named in the
    /// pool's children list and sets its id, text key and enabled flag itself.
    /// </summary>
    private static NarrativeFixture People() =>
        NarrativeFixture.WithGameSchema()
            .Objects("""
                - template: folder
                  name: pool
                  children: [second]
                - template: template_profile
                  name: first
                  folder: pool
                  display: First person
                  preview: art/first.png
                  profile_name: Ann First
                  profile_age_value: "34"
                  profile_occupation_selector: job_medical
                  profile_death_ecology_value: -2.5
                  profile_death_instruction: rep.ecology -= 3; profile.fate_spared = true
                  profile_death_enabler: [second]
                  profile_appearance_condition: rep.loyalty > 10
                - template: template_profile
                  name: second
                  id: 0x00000000000000FF
                  profile_name: {text: Bob Second, key: People.Bob}
                  profile_is_enabled: false
                - template: template_drink
                  name: milk
                  display: milk
                """);

    [Fact]
    public void FieldsReadWithTheirTypes()
    {
        var db = People().Build();
        var first = db.FindObject("first")!;
        Assert.Equal(NameHash.ObjectId("first"), first.Id);
        Assert.Same(first, db.GetObject(first.Id));
        Assert.Equal("First person", first.DisplayName);
        Assert.Equal("art/first.png", first.Preview);
        Assert.Equal("34", first.GetString("profile_age_value"));
        // The document says job_medical; the selector's name reads back as its number, 13.
        Assert.Equal(13, first.GetInt("profile_occupation_selector"));
        Assert.Equal(-2.5, first.GetNumber("profile_death_ecology_value"));
        // The document does not set this field, nor profile_is_enabled below, so the values come
        // from elsewhere: 0 here and true there.
        Assert.Equal(0.0, first.GetNumber("profile_spare_peace_value"));
        Assert.True(first.GetBool("profile_is_enabled"));
        // GetText returns the localization key, built from object and field name; Localize turns
        // it into the words.
        Assert.Equal("first.profile_name", first.GetText("profile_name"));
        Assert.Equal("Ann First", db.Localize(first, "profile_name"));
        Assert.Equal("", first.GetText("profile_bio"));
        Assert.Equal(new[] { "second" }, first.GetReferences("profile_death_enabler").Select(o => o.Name));
        Assert.Empty(first.GetReferences("profile_spare_enabler"));
        Assert.True(first.GetScript("profile_spare_instruction").IsEmpty);
        Assert.True(first.HasFeature("profile_death_data"));

        // The script has two statements. rep.ecology starts at 0, so subtracting 3 leaves -3, and
        // the flag is set in the same run.
        db.RunInstruction(first, "profile_death_instruction");
        Assert.Equal(-3, db.GetInt("rep.ecology"));
        Assert.True(db.GetBool("profile.fate_spared"));
        // The condition wants rep.loyalty above 10, and nothing here has raised it.
        Assert.False(db.EvaluateCondition(first, "profile_appearance_condition"));

        // The id given in the document takes the place of the name's hash.
        var second = db.GetObject(0xFF)!;
        Assert.Equal("second", second.Name);
        Assert.Equal("People.Bob", second.GetText("profile_name"));
        Assert.Equal("Bob Second", db.Localize("People.Bob"));
        Assert.False(second.GetBool("profile_is_enabled"));
    }

    [Fact]
    public void FolderChildrenListTheNamedOnesFirstThenTheMembers()
    {
        var db = People().Build();
        var pool = db.FindObject("pool")!;
        // "second" leads because the folder names it, although "first" stands earlier in the
        // document. The template listing below has the opposite order.
        Assert.Equal(new[] { "second", "first" }, pool.Children.Select(c => c.Name));
        Assert.Same(pool, db.FindObject("first")!.Parent);
        Assert.Equal(new[] { "first", "second" }, db.GetObjectsOfTemplate("template_profile").Select(o => o.Name));
        Assert.Equal(new[] { "milk" }, db.GetObjectsOfTemplate("template_drink").Select(o => o.Name));
        Assert.Empty(db.GetObjectsOfTemplate("template_item"));
        Assert.Equal(new[] { "pool" }, db.GetObjectsOfTemplate("folder").Select(o => o.Name));
    }

    [Fact]
    public void SceneReferencesResolveOnlyToTheWantedKind()
    {
        var db = People().Build();
        Assert.Same(db.FindObject("milk"), db.Resolve(ObjectReference.FromName("milk"), "template_drink"));
        // The object exists but has another template, so a wrong kind gives null just as an
        // unknown name does.
        Assert.Null(db.Resolve(ObjectReference.FromName("milk"), "template_profile"));
        Assert.Null(db.Resolve(ObjectReference.None, "template_drink"));
        Assert.Null(db.Resolve(ObjectReference.FromName("nobody")));
        Assert.Same(db.FindObject("pool"), db.Resolve("pool", "folder"));
        Assert.Null(db.Resolve("", "folder"));
        Assert.Same(db.FindObject("second"), db.Resolve(ObjectReference.FromName("second"), "template_profile"));
        Assert.Same(db.FindObject("second"), db.Resolve(ObjectReference.FromId(0xFF), "template_profile"));
    }

    [Fact]
    public void WrongFieldAccessIsLoggedAndReadsAsZero()
    {
        var log = NarrativeLog.Recording();
        var db = People().WithLog(log).Build();
        var first = db.FindObject("first")!;
        // Three wrong uses follow: a field that does not exist, a number read as text and a text
        // written as a bool. None throws, and each adds one error line, hence the count of 3.
        Assert.Equal(0, first.GetInt("no_such_field"));
        Assert.Equal("", first.GetText("profile_death_ecology_value"));
        first.SetBool("profile_name", true);
        Assert.Equal(3, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.StartsWith("error: ", l));
    }

    [Fact]
    public void WrittenFieldsAreObjectStateThatAResetRestores()
    {
        var db = People().Build();
        var first = db.FindObject("first")!;
        var second = db.FindObject("second")!;
        first.SetBool("profile_is_enabled", false);
        first.SetBool("profile_marked_for_death", true);
        second.SetBool("profile_is_enabled", true);
        // A variable, not an object field: it is changed here to show that the two resets are
        // separate.
        db.SetInt("rep.loyalty", 50);
        Assert.False(first.GetBool("profile_is_enabled"));
        Assert.True(second.GetBool("profile_is_enabled"));

        db.ResetVariables();
        Assert.Equal(0, db.GetInt("rep.loyalty"));
        // Resetting variables put loyalty back to 0 but left the written object fields alone.
        Assert.True(first.GetBool("profile_marked_for_death"));

        db.ResetWrittenFields();
        Assert.True(first.GetBool("profile_is_enabled"));
        Assert.False(first.GetBool("profile_marked_for_death"));
        // Goes back to the false its document sets, while "first" returns to true: the reset
        // restores each object's own starting value, not one shared default.
        Assert.False(second.GetBool("profile_is_enabled"));
    }

    [Fact]
    public void IdsAreTheFnv1aHashOfTheName()
    {
        Assert.Equal(0xcbf29ce484222325UL, NameHash.ObjectId(""));
        // Known results of 64-bit FNV-1a. A change to the hash would give every object without an
        // explicit id a new one.
        Assert.Equal(0xaf63dc4c8601ec8cUL, NameHash.ObjectId("a"));
        Assert.Equal(0x85944171f73967e8UL, NameHash.ObjectId("foobar"));
        // TextHash is the 32-bit variant, returned as eight lowercase hex digits.
        Assert.Equal("bf9cf968", NameHash.TextHash("foobar"));
    }
}
