// @ts-check
// What things cost and what they pay is decided here, from the settings and a crypto random source; the client
// only names what it wants. Each booking goes through one storage transaction.
import crypto from 'node:crypto';
import { sign, sameSignature } from './identity.js';

/** Store name -> the suffix its product IDs carry. */
export const STORES = { GooglePlay: '_and', AppleAppStore: '_ios' };

/**
 * The stand-in store signs its transaction IDs: <store>.<nonce>.<sig>, sig = HMAC(store key,
 * "<store>|<storeProductId>|<nonce>"). A real store's verifier would call the store and keep this interface.
 * @typedef {{ verify(productId: string, transactionId: string): {ok: true, receipt: string} | {ok: false, reason: string} }} StoreVerifier
 */

/** @param {string} store @param {string} key @returns {StoreVerifier} */
export function signedStoreVerifier(store, key) {
  const suffix = /** @type {Record<string, string>} */ (STORES)[store];
  return {
    verify(productId, transactionId) {
      const parts = transactionId.split('.');
      if (parts.length !== 3 || parts[0] !== store) return { ok: false, reason: 'malformed transaction' };
      const [, nonce, sig] = parts;
      if (!/^[A-Za-z0-9_-]{8,64}$/.test(nonce) || !/^[A-Za-z0-9_-]+$/.test(sig)) return { ok: false, reason: 'malformed transaction' };
      const storeProductId = productId + suffix;
      if (!sameSignature(sign(key, `${store}|${storeProductId}|${nonce}`), sig)) return { ok: false, reason: 'bad signature' };
      return { ok: true, receipt: JSON.stringify({ storeProductId, nonce }) };
    },
  };
}

/** @param {string} store @param {string} productId @param {string} key @param {string} [nonce] */
export function mintReceipt(store, productId, key, nonce = crypto.randomBytes(12).toString('base64url')) {
  const suffix = /** @type {Record<string, string>} */ (STORES)[store];
  if (suffix === undefined) throw new Error(`unknown store ${store}`);
  return `${store}.${nonce}.${sign(key, `${store}|${productId + suffix}|${nonce}`)}`;
}

/** @template T @param {T[]} list @returns {T} */
const pick = (list) => list[crypto.randomInt(list.length)];

/** In-place Fisher–Yates with an unpredictable source. @template T @param {T[]} list */
export function shuffle(list) {
  for (let i = list.length - 1; i > 0; i--) {
    const j = crypto.randomInt(i + 1);
    [list[i], list[j]] = [list[j], list[i]];
  }
  return list;
}

export class Economy {
  /**
   * @param {import('./storage.js').Storage} storage
   * @param {import('./catalogue.js').Catalogue} catalogue
   * @param {Record<string, any>} s settings
   */
  constructor(storage, catalogue, s) {
    this.storage = storage;
    this.catalogue = catalogue;
    this.s = s;
    /** @type {Record<string, StoreVerifier>} */
    this.verifiers = Object.fromEntries(Object.keys(STORES).map((st) => [st, signedStoreVerifier(st, s.store_key)]));
    // Rarities a pack may draw: those with a weight and at least one deckable design.
    this.odds = Object.entries(/** @type {Record<string, number>} */ (s.pack_odds))
      .filter(([r, w]) => w > 0 && (catalogue.byRarity.get(r)?.length ?? 0) > 0);
    this.oddsTotal = this.odds.reduce((t, [, w]) => t + w, 0);
    if (this.oddsTotal <= 0) throw new Error('no rarity in pack_odds has a deckable design');
    const commons = catalogue.byRarity.get('c') ?? [];
    if (commons.length < s.starter_designs) throw new Error(`the catalogue has ${commons.length} deckable commons, fewer than starter_designs`);
  }

  /** A starter collection: distinct common designs chosen at random. */
  starter() {
    const commons = shuffle([...(this.catalogue.byRarity.get('c') ?? [])]).slice(0, this.s.starter_designs);
    return new Map(commons.map((id) => [id, this.s.starter_copies]));
  }

  drawCard() {
    let roll = crypto.randomInt(this.oddsTotal);
    for (const [rarity, w] of this.odds) {
      if (roll < w) return pick(/** @type {string[]} */ (this.catalogue.byRarity.get(rarity)));
      roll -= w;
    }
    return pick(/** @type {string[]} */ (this.catalogue.byRarity.get(this.odds[0][0])));
  }

  /** @param {number} moneytype */
  packType(moneytype) {
    const t = /** @type {Record<string, {currency: 'gold'|'diamond', price: number}>} */ (this.s.pack_types)[String(moneytype)];
    return t && (t.currency === 'gold' || t.currency === 'diamond') && Number.isInteger(t.price) && t.price >= 0 ? t : undefined;
  }

  /**
   * @param {number} pid @param {number} moneytype
   * @returns {Promise<{ok: true, cards: string[]} | {ok: false, reason: string}>}
   */
  async openPack(pid, moneytype) {
    const t = this.packType(moneytype);
    if (!t) return { ok: false, reason: 'unknown moneytype' };
    const cards = Array.from({ length: this.s.pack_size }, () => this.drawCard());
    const r = await this.storage.bookPack(pid, { moneytype, currency: t.currency, price: t.price, cards, now: Date.now() });
    return r.ok ? { ok: true, cards } : r;
  }

  /**
   * @param {number} pid @param {string} productId @param {string} transactionId
   * @returns {Promise<{status: 'credited'|'replay'} | {status: 'refused', reason: string}>}
   */
  async buyDiamond(pid, productId, transactionId) {
    const diamonds = /** @type {Record<string, number>} */ (this.s.products)[productId];
    if (!Number.isInteger(diamonds) || diamonds <= 0) return { status: 'refused', reason: 'unknown product' };
    const store = transactionId.split('.', 1)[0];
    const verifier = Object.hasOwn(this.verifiers, store) ? this.verifiers[store] : undefined;
    if (!verifier) return { status: 'refused', reason: 'unknown store' };
    const v = verifier.verify(productId, transactionId);
    if (!v.ok) return { status: 'refused', reason: v.reason };
    const r = await this.storage.bookPurchase(pid, { store, transactionId, productId, diamonds, receipt: v.receipt, now: Date.now() });
    return r === 'credited' || r === 'replay' ? { status: r } : { status: 'refused', reason: r };
  }

  /** @param {number} pid @returns {Promise<string|null>} null when paid */
  rewardVideo(pid) {
    return this.storage.bookCappedReward(pid, {
      reason: 'reward_video', currency: 'diamond', amount: this.s.reward_video_diamonds,
      cooldownMs: this.s.reward_video_cooldown_s * 1000, dailyCap: this.s.reward_video_daily_cap, now: Date.now(),
    });
  }

  /** @param {number} pid @param {boolean} won @param {number} boundAt when the socket logged in @returns {Promise<string|null>} */
  aiResult(pid, won, boundAt) {
    const interval = this.s.ai_min_interval_s * 1000;
    return this.storage.bookCappedReward(pid, {
      reason: 'match_ai', currency: 'gold', amount: won ? this.s.ai_win_gold : this.s.ai_loss_gold,
      cooldownMs: interval, notBefore: boundAt + interval, dailyCap: this.s.ai_daily_cap, now: Date.now(),
    });
  }

  /**
   * What an online result would pay each side: nothing for a match too short to count, or to a side that forfeited
   * by leaving or idling. The daily caps (a pair's, an account's) go with it to the booking, which checks them in the
   * transaction that pays.
   * @param {{p1: number, p2: number, defeatedSide: number, turns: number, forfeit: boolean}} m
   * @returns {{payments: {pid: number, gold: number}[], why: string|null, pairCap: number, dailyCap: number}}
   */
  pvpPayments(m) {
    const caps = { pairCap: this.s.pvp_pair_daily_cap, dailyCap: this.s.pvp_daily_cap };
    if (m.turns < this.s.min_pvp_turns) return { payments: [], why: 'match too short', ...caps };
    const payments = [];
    for (const side of [1, 2]) {
      const pid = side === 1 ? m.p1 : m.p2;
      const lost = side === m.defeatedSide;
      if (lost && m.forfeit) continue;
      payments.push({ pid, gold: lost ? this.s.pvp_loss_gold : this.s.pvp_win_gold });
    }
    return { payments, why: null, ...caps };
  }
}
