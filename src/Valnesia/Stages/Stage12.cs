namespace Valnesia;

public sealed class Stage12 : UnbuiltStage
{
}
