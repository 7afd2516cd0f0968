/*
 * Checks the schema parser: what it accepts, how type names resolve, and how it reports bad input.
 * Text goes in through ProtoSchema.Add, and the results are read back with FindMessage, FindEnum
 * and FindField. Resolved types are compared with Assert.Same, so a field must point at the very
 * object the schema holds, not at an equal one.
 */
using Vorsk.Core.Net.Protobuf;

namespace Vorsk.Core.Tests.Net.Protobuf;

public class ProtoSchemaTests
{
    [Fact]
    public void Parses_nested_types_enums_options_oneofs_and_resolves_names_by_scope()
    {
        var schema = new ProtoSchema();
        // Inner names Kind, which is found one scope further out in Outer, and a leading dot makes
        // .game.net.Top absolute. Top is used before it is declared, so names can be resolved only
        // once the whole text is known. The imported other.proto is never supplied, and Add must
        // still succeed.
        schema.Add("""
            syntax = "proto3";
            package game.net;
            import "other.proto";
            option java_package = "x.y";
            /* block
               comment */
            message Outer {
              option deprecated = true;
              reserved 5, 10 to 12;
              enum Kind { option allow_alias = true; A = 0; B = 1 [deprecated = true]; }
              message Inner { Kind kind = 1; }
              Inner inner = 1;                  // resolves to game.net.Outer.Inner
              .game.net.Top top = 2;
              repeated Kind kinds = 3 [packed = false];
              oneof choice { int32 a = 4; string b = 6; }
              optional int64 opt = 7 [json_name = "o"];
            }
            message Top { Outer.Inner deep = 1; }
            service Ignored { rpc Call (Top) returns (Top); }
            """);

        var outer = schema.FindMessage("game.net.Outer")!;
        Assert.Same(schema.FindMessage("game.net.Outer.Inner"), outer.FindField("inner")!.MessageType);
        Assert.Same(schema.FindMessage("game.net.Top"), outer.FindField("top")!.MessageType);
        Assert.Equal(ProtoFieldKind.Enum, outer.FindField("kinds")!.Kind);
        // Proto3 packs repeated enums by default, so false here proves that the option was read.
        Assert.False(outer.FindField("kinds")!.IsPacked);
        // Members of a oneof are looked up as ordinary fields of the enclosing message.
        Assert.Equal(6, outer.FindField("b")!.Number);
        Assert.Same(schema.FindMessage("game.net.Outer.Inner"), schema.FindMessage("game.net.Top")!.FindField("deep")!.MessageType);
        Assert.Equal(1, schema.FindEnum("game.net.Outer.Kind")!.Values["B"]);
    }

    [Fact]
    public void A_later_schema_may_use_the_types_of_an_earlier_one()
    {
        var schema = new ProtoSchema();
        schema.Add("syntax = \"proto3\"; package a; message Pos { int32 x = 1; }");
        // The order of the two calls matters: a.Pos must already be in the schema when Move refers
        // to it. No import statement is needed for that.
        schema.Add("syntax = \"proto3\"; package b; message Move { a.Pos to = 1; }");

        Assert.Same(schema.FindMessage("a.Pos"), schema.FindMessage("b.Move")!.FindField("to")!.MessageType);
    }

    [Theory]
    [InlineData("message A { Missing m = 1; }", "unknown type 'Missing'")]
    [InlineData("message A { int32 x = 1; int32 y = 1; }", "field number 1 used twice")]
    [InlineData("message A { int32 x = 0; }", "invalid number 0")]
    [InlineData("message A { int32 x = 1 }", "line 1: expected ';' but found '}'")]
    [InlineData("message A {\n int32 x = 1;\n", "is not closed")]
    [InlineData("message A { map<string, int32> m = 1; }", "map fields are not supported")]
    [InlineData("syntax = \"proto4\";", "unsupported syntax")]
    [InlineData("message A {}\nmessage A {}", "already defined")]
    [InlineData("message A {\n\n  int32 = 2;\n}", "line 3: expected a name but found '='")]
    public void A_bad_schema_is_rejected_with_a_reason_and_adds_nothing(string text, string expected)
    {
        var schema = new ProtoSchema();

        var error = Assert.Throws<ProtoException>(() => schema.Add(text));

        Assert.Contains(expected, error.Message);
        Assert.Empty(schema.Messages);
    }
}
