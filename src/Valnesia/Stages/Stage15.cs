/*
 * Adds no members to UnbuiltStage, so this stage behaves wholly as that base class does.
 */
namespace Valnesia;

public sealed class Stage15 : UnbuiltStage
{
}
