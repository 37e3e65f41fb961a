namespace Valnesia;

public sealed class Stage4 : UnbuiltStage
{
}
