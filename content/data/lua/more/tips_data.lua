-- Tips of the lobby's bottom line; they arrive with the sub-module scripts, after start-up.
return {
  ChineseSimplified = {
    "小提示：两个相同的物品可以合成更高级的物品。",
    "小提示：每天登录，奖励会越来越多。",
    "小提示：订单完成后可以装修房间。",
  },
  ChineseTraditional = {
    "小提示：兩個相同的物品可以合成更高級的物品。",
    "小提示：每天登入，獎勵會越來越多。",
    "小提示：訂單完成後可以裝修房間。",
  },
}
