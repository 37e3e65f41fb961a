namespace Valnesia;

public sealed class Stage3 : UnbuiltStage
{
}
