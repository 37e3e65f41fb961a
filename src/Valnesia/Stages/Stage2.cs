namespace Valnesia;

public sealed class Stage2 : UnbuiltStage
{
}
